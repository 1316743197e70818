using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Audio;

/// <summary>
/// Plays a clip, and one-shots beside it, through <see cref="AudioSystem.Backend"/>. The source keeps
/// its own play time in real (unscaled) seconds, so <see cref="IsPlaying"/> and <see cref="Time"/> are
/// the same with or without a sound device. Disabling or destroying the source stops it.
/// Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = [];
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _voice;
    private bool _started;
    private bool _paused;
    private double _time;
    private int _startFrame = -1;
    private AudioVoiceSettings _applied;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            // A new clip does not carry on the old one's playback.
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor, 0.01..4 (clamped).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 4f);
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source while it keeps playing.</summary>
    public bool Mute { get; set; }

    /// <summary>0 (most important) to 256; kept for the mixer's voice stealing order.</summary>
    public int Priority { get; set; } = 128;

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> holds the others (menu clicks, music).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Starts the clip when the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 plays flat (2D), 1 fully positioned; the desktop mixer plays everything flat.</summary>
    public float SpatialBlend { get; set; }

    public AudioOutputGroup? OutputGroup { get; set; }

    /// <summary>
    /// True while the clip or a one-shot plays; false when stopped, finished, paused by <see cref="Pause"/>,
    /// or held by the listener's pause (see <see cref="IsHeldByListenerPause"/>).
    /// </summary>
    public bool IsPlaying => (_started && !_paused && !IsHeldByListenerPause) || (_oneShots.Count > 0 && !IsHeldByListenerPause);

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed.</summary>
    public bool IsPaused => _started && _paused;

    /// <summary>Playing, but held by <see cref="AudioListener.Pause"/> until it is released.</summary>
    public bool IsHeldByListenerPause => AudioListener.Pause && !IgnoreListenerPause && (_started || _oneShots.Count > 0);

    /// <summary>Seconds into the clip; setting it while playing jumps there.</summary>
    public double Time
    {
        get => _time;
        set
        {
            var length = _clip?.Length ?? 0f;
            _time = Math.Clamp(double.IsNaN(value) ? 0d : value, 0d, length);
            if (_started && _clip is not null)
            {
                RestartVoice();
            }
        }
    }

    /// <summary>Plays the clip from the start (restarting it when it already plays).</summary>
    public void Play()
    {
        StopMain();
        if (_clip is null || _clip.SampleCount == 0)
        {
            return;
        }

        _time = 0d;
        _started = true;
        _paused = false;
        _startFrame = Timing.Time.FrameCount;
        RestartVoice();
    }

    /// <summary>Stops the clip and every one-shot; the time goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var shot in _oneShots)
        {
            AudioSystem.Backend.StopVoice(shot.Voice);
        }

        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_started)
        {
            _paused = true;
            Push();
        }
    }

    public void UnPause()
    {
        if (_started && _paused)
        {
            _paused = false;
            Push();
        }
    }

    /// <summary>Plays a clip once beside the main one, at this source's settings times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.SampleCount == 0)
        {
            return;
        }

        var scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        var settings = Settings(scale, loop: false, paused: false);
        var voice = AudioSystem.Backend.StartVoice(clip, settings, 0d);
        _oneShots.Add(new OneShot(clip, voice, scale, 0d, Timing.Time.FrameCount, settings));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null && !_started)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        var dt = (double)Timing.Time.UnscaledDeltaTime;
        var held = AudioListener.Pause && !IgnoreListenerPause;
        var frame = Timing.Time.FrameCount;
        if (_started && _clip is not null)
        {
            // The frame a play starts on does not count: the sound has not been heard yet.
            if (!_paused && !held && frame != _startFrame)
            {
                _time += dt * _pitch;
                if (_time >= _clip.Length)
                {
                    if (Loop)
                    {
                        _time %= _clip.Length;
                    }
                    else
                    {
                        StopMain();
                    }
                }
            }

            if (_started)
            {
                Push();
            }
        }

        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (!held && frame != shot.StartFrame)
            {
                shot.Time += dt * _pitch;
            }

            if (shot.Time >= shot.Clip.Length)
            {
                AudioSystem.Backend.StopVoice(shot.Voice);
                _oneShots.RemoveAt(i);
                continue;
            }

            var settings = Settings(shot.VolumeScale, loop: false, paused: held);
            if (settings != shot.Applied)
            {
                shot.Applied = settings;
                AudioSystem.Backend.UpdateVoice(shot.Voice, settings);
            }

            _oneShots[i] = shot;
        }
    }

    private AudioVoiceSettings Settings(float scale, bool loop, bool paused)
    {
        var volume = Mute ? 0f : _volume * scale * (OutputGroup?.EffectiveVolume ?? 1f) * AudioListener.Volume;
        return new AudioVoiceSettings(volume, _pitch, loop, paused);
    }

    private void Push()
    {
        if (_voice == 0)
        {
            return;
        }

        var settings = Settings(1f, Loop, _paused || (AudioListener.Pause && !IgnoreListenerPause));
        if (settings != _applied)
        {
            _applied = settings;
            AudioSystem.Backend.UpdateVoice(_voice, settings);
        }
    }

    private void RestartVoice()
    {
        if (_voice != 0)
        {
            AudioSystem.Backend.StopVoice(_voice);
        }

        _applied = Settings(1f, Loop, _paused || (AudioListener.Pause && !IgnoreListenerPause));
        _voice = AudioSystem.Backend.StartVoice(_clip!, _applied, _time);
    }

    private void StopMain()
    {
        if (_voice != 0)
        {
            AudioSystem.Backend.StopVoice(_voice);
            _voice = 0;
        }

        _started = false;
        _paused = false;
        _time = 0d;
    }

    private struct OneShot(AudioClip clip, int voice, float volumeScale, double time, int startFrame, AudioVoiceSettings applied)
    {
        public readonly AudioClip Clip = clip;
        public readonly int Voice = voice;
        public readonly float VolumeScale = volumeScale;
        public readonly int StartFrame = startFrame;
        public double Time = time;
        public AudioVoiceSettings Applied = applied;
    }
}
