using Wyrm.Engine.Audio;

namespace Wyrm.Client.Audio;

/// <summary>The clip music playing now, and its fade in.</summary>
public sealed class SMMusic(string name, AudioSource source)
{
    public string _name = name;

    public AudioSource Source = source;

    public float Timer;

    public float FadingTime;

    public float TargetVolume;

    public bool FadingIn;
}

/// <summary>A clip music on its way out: faded from its volume to silence, then removed.</summary>
public sealed class SMMusicFadingOut(string name, AudioSource source, float fadingTime, float startVolume)
{
    public string _name = name;

    public AudioSource Source = source;

    public float Timer;

    public float FadingTime = fadingTime;

    public float StartVolume = startVolume;
}
