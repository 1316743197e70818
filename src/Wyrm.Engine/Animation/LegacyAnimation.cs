using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Animation;

/// <summary>
/// The simple clip player: named clips of which one plays at a time, from its start, until it ends
/// (or for ever when it loops) or is stopped. The renderer samples <see cref="CurrentClip"/> at
/// <see cref="NormalizedTime"/>.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);

    public string? CurrentClip { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }

    /// <summary>0..1 through the current clip (looping clips wrap).</summary>
    public float NormalizedTime => CurrentClip is { } name && _clips.TryGetValue(name, out var c) ? Time / c.Length : 0f;

    public float Speed { get; set; } = 1f;

    /// <summary>The clip <see cref="Play()"/> plays: the first one added unless set.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Adds (or replaces) a clip of <paramref name="length"/> seconds.</summary>
    public void AddClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        _clips[name] = new Clip(length, loop);
        DefaultClip ??= name;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public bool IsPlayingClip(string name) => IsPlaying && CurrentClip == name;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => DefaultClip is { } name && Play(name);

    /// <summary>Plays <paramref name="name"/> from its start; an unknown clip logs a warning and plays nothing.</summary>
    public bool Play(string name)
    {
        if (!_clips.ContainsKey(name))
        {
            Log.Warning($"[LegacyAnimation] \"{Node?.Name}\" has no clip \"{name}\"");
            return false;
        }

        CurrentClip = name;
        Time = 0f;
        IsPlaying = true;
        return true;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || CurrentClip is null || !_clips.TryGetValue(CurrentClip, out var clip))
        {
            return;
        }

        Time += Timing.Time.DeltaTime * Speed;
        if (clip.Loop)
        {
            Time %= clip.Length;
            if (Time < 0f)
            {
                Time += clip.Length;
            }
        }
        else if (Time >= clip.Length)
        {
            Time = clip.Length;
            IsPlaying = false;
        }
    }

    private readonly record struct Clip(float Length, bool Loop);
}
