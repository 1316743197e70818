using Wyrm.Engine.Audio;

namespace Wyrm.Client.Audio;

/// <summary>A clip held ready under its name, with the number of loads that hold it.</summary>
public sealed class PreloadedClip(AudioClip clip, int level)
{
    public AudioClip clip = clip;

    public int level = level;
}
