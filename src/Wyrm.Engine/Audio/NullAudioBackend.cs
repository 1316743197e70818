namespace Wyrm.Engine.Audio;

/// <summary>Plays nothing: used headless and when the machine has no sound output.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly HashSet<int> _voices = [];
    private int _nextVoice;

    public bool IsAvailable => false;

    /// <summary>Voices started and not yet stopped; tests read it.</summary>
    public int ActiveVoices => _voices.Count;

    public bool Load(AudioClip clip)
    {
        clip.LoadState = AudioClipLoadState.Loaded;
        return true;
    }

    public void Unload(AudioClip clip) => clip.LoadState = AudioClipLoadState.Unloaded;

    public int StartVoice(AudioClip clip, AudioVoiceSettings settings, double startSeconds)
    {
        if (clip.LoadState != AudioClipLoadState.Loaded)
        {
            Load(clip);
        }

        _voices.Add(++_nextVoice);
        return _nextVoice;
    }

    public void UpdateVoice(int voice, AudioVoiceSettings settings)
    {
    }

    public void StopVoice(int voice) => _voices.Remove(voice);

    public void Update()
    {
    }

    public void Dispose() => _voices.Clear();
}
