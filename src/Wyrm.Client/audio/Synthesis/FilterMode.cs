/*
 * Picks which output Filter.Process returns; its state update is the same.
 */
namespace Wyrm.Client.Audio.Synthesis;

internal enum FilterMode
{
    LowPass,
    BandPass,
    HighPass,
}
