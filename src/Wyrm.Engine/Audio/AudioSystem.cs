namespace Wyrm.Engine.Audio;

/// <summary>The back end every <see cref="AudioSource"/> plays through; silent until the app sets a real one.</summary>
public static class AudioSystem
{
    private static IAudioBackend _backend = new NullAudioBackend();

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullAudioBackend();
    }

    /// <summary>True when sound is actually heard.</summary>
    public static bool IsAvailable => _backend.IsAvailable;
}
