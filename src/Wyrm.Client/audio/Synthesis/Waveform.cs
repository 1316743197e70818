/*
 * Selects the shape Oscillator.Next computes; Square is its fall-through case.
 */
namespace Wyrm.Client.Audio.Synthesis;

internal enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
}
