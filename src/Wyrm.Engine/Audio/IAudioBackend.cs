namespace Wyrm.Engine.Audio;

/// <summary>
/// The sound output the engine plays through. Voices are numbered by the back end (0 = could not
/// start). The engine keeps each voice's timing itself, so game code sees the same play state with
/// or without a device. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when nothing is heard (no device, or headless); everything still works silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Makes the clip's data ready on the device; false (and the clip marked failed) when it cannot.</summary>
    bool Load(AudioClip clip);

    void Unload(AudioClip clip);

    /// <summary>Starts the clip at <paramref name="startSeconds"/>; returns the voice, or 0 when it cannot play.</summary>
    int StartVoice(AudioClip clip, AudioVoiceSettings settings, double startSeconds);

    /// <summary>Applies changed settings to a playing voice.</summary>
    void UpdateVoice(int voice, AudioVoiceSettings settings);

    void StopVoice(int voice);

    /// <summary>Once per frame on the main loop: refills streamed voices, drops finished ones.</summary>
    void Update();
}
