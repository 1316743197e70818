namespace Wyrm.Engine.Audio;

/// <summary>The ears of the game: a global pause and a master volume over every source. Main thread only.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>Holds every source that does not ignore the listener's pause; they resume where they were.</summary>
    public static bool Pause { get; set; }

    /// <summary>Master volume 0..1 (clamped).</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Back to unpaused at full volume; for tests.</summary>
    public static void Reset()
    {
        Pause = false;
        _volume = 1f;
    }
}
