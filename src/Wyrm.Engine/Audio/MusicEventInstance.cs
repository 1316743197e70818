using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Audio;

/// <summary>
/// One playing music event: its track looped on an <see cref="AudioSource"/> of its own node, faded in at the
/// start and, when stopped with a fade, faded out and then removed with its node. Fades run on real
/// (unscaled) time, so a paused game does not hold them. Made by <see cref="MusicEvents.CreateInstance"/>.
/// Main thread only.
/// </summary>
public sealed class MusicEventInstance : Component
{
    private AudioSource? _source;
    private MusicTrack? _track;
    private float _volume = 1f;
    private float _gain;
    private float _fadeFrom;
    private float _fadeTimer;
    private bool _started;
    private bool _paused;

    /// <summary>The event's path.</summary>
    public string Path { get; private set; } = string.Empty;

    /// <summary>Started, and neither stopped nor at the end of its fade-out.</summary>
    public bool IsPlaying => _started && !IsStopping && !IsStopped;

    /// <summary>Started but its track has not arrived yet; it plays as soon as it does.</summary>
    public bool IsWaitingForTrack => _started && _track is null && !IsStopped;

    /// <summary>Fading out after <see cref="Stop"/> with its fade allowed.</summary>
    public bool IsStopping { get; private set; }

    /// <summary>Stopped for good; its node is being removed.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>The event's volume 0..1 (clamped), under its fades.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>Held where it is; fades wait while it is paused.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            if (_source is not { } source || _track is null)
            {
                return;
            }

            if (value)
            {
                source.Pause();
            }
            else
            {
                source.UnPause();
            }
        }
    }

    /// <summary>The source the track plays on; tests read its state.</summary>
    public AudioSource? Source => _source;

    /// <summary>The volume heard now: <see cref="Volume"/> times the fade's share.</summary>
    public float CurrentVolume => _volume * _gain;

    /// <summary>Starts the event (at once, or when its track arrives).</summary>
    public void Play()
    {
        if (_started || IsStopped)
        {
            return;
        }

        _started = true;
        TryBegin();
    }

    /// <summary>Stops the event: with <paramref name="allowFadeOut"/> over the track's fade-out time, otherwise at once.</summary>
    public void Stop(bool allowFadeOut)
    {
        if (IsStopped)
        {
            return;
        }

        if (!allowFadeOut || _track is null || !_started || _paused || _track.FadeOutSeconds <= 0f || _gain <= 0f)
        {
            End();
            return;
        }

        if (!IsStopping)
        {
            IsStopping = true;
            _fadeFrom = _gain;
            _fadeTimer = 0f;
        }
    }

    internal void Init(string path, AudioOutputGroup? output)
    {
        Path = path;
        _source = Node.AddComponent<AudioSource>();
        _source.Loop = true;
        _source.Priority = 0;
        _source.IgnoreListenerPause = true;
        _source.OutputGroup = output;
    }

    protected internal override void Update()
    {
        if (IsStopped)
        {
            return;
        }

        if (_started && _track is null)
        {
            TryBegin();
            return;
        }

        if (_track is null || _paused)
        {
            return;
        }

        var dt = Timing.Time.UnscaledDeltaTime;
        if (IsStopping)
        {
            _fadeTimer += dt;
            if (_fadeTimer >= _track.FadeOutSeconds)
            {
                End();
                return;
            }

            _gain = _fadeFrom * (1f - (_fadeTimer / _track.FadeOutSeconds));
        }
        else if (_gain < 1f)
        {
            _fadeTimer += dt;
            _gain = _track.FadeInSeconds <= 0f ? 1f : Math.Min(1f, _fadeTimer / _track.FadeInSeconds);
        }

        Apply();
    }

    protected internal override void OnDestroy() => IsStopped = true;

    private void TryBegin()
    {
        if (_source is not { } source || !MusicEvents.TryGetTrack(Path, out var track))
        {
            return;
        }

        _track = track;
        _fadeTimer = 0f;
        _gain = track.FadeInSeconds <= 0f ? 1f : 0f;
        source.Clip = track.Clip;
        Apply();
        source.Play();
        if (_paused)
        {
            source.Pause();
        }
    }

    private void Apply()
    {
        if (_source is { } source)
        {
            source.Volume = _volume * _gain;
        }
    }

    private void End()
    {
        IsStopped = true;
        IsStopping = false;
        _source?.Stop();
        Node.Destroy();
    }
}
