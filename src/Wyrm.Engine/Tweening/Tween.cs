using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.Sequences;

namespace Wyrm.Engine.Tweening;

/// <summary>
/// Handle of a running tween, configured fluently:
/// <c>Tween.To(get, set, 1f, 0.3f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo).SetDelay(0.2f).OnComplete(done)</c>.
/// Tween state is pooled and reused once a tween ends; a handle outlives its tween safely (every call on
/// an ended tween does nothing), so keeping handles in fields is fine. The start value is read when the
/// tween begins playing (after its delay) unless <c>From</c> gives it. Main thread only.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    private Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>Tweens alive (playing, paused or waiting for their delay).</summary>
    public static int ActiveCount => TweenRunner.ActiveCount;

    /// <summary>False once the tween has completed or been killed (and for the default handle).</summary>
    public bool IsActive => Core is not null;

    public bool IsPlaying => Core is { Paused: false };

    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Core?.CompletedLoops ?? 0;

    private TweenCore? Core => _core is { Alive: true } c && c.Version == _version ? c : null;

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Custom(TweenValueKind.Float, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Custom(TweenValueKind.Vector2, getter, setter, new Vector4(end, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Custom(TweenValueKind.Vector3, getter, setter, new Vector4(end, 0f), duration);

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Custom(TweenValueKind.Vector4, getter, setter, end, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Custom(TweenValueKind.Color, getter, setter, end.ToVector4(), duration);

    /// <summary>Spherical interpolation between rotations.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Create(TweenProperty.Custom, TweenValueKind.Quaternion, null, duration);
        core.Getter = getter;
        core.Setter = setter;
        core.EndRotation = Quaternion.Normalize(end);
        return new Tween(core);
    }

    /// <summary>Tints <paramref name="target"/> to <paramref name="end"/>.</summary>
    public static Tween Color(IColorTweenTarget target, Color end, float duration) =>
        Create(TweenProperty.Color, TweenValueKind.Color, target, end.ToVector4(), duration);

    /// <summary>Fades the alpha of <paramref name="target"/>'s colour, leaving its RGB alone.</summary>
    public static Tween Fade(IColorTweenTarget target, float end, float duration) =>
        Create(TweenProperty.ColorAlpha, TweenValueKind.Float, target, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween Alpha(IAlphaTweenTarget target, float end, float duration) =>
        Create(TweenProperty.Alpha, TweenValueKind.Float, target, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween Size(ISizeTweenTarget target, Vector2 end, float duration) =>
        Create(TweenProperty.Size, TweenValueKind.Vector2, target, new Vector4(end, 0f, 0f), duration);

    /// <summary>
    /// Ends every tween of <paramref name="target"/> (a node also ends those of its transform and
    /// components); with <paramref name="complete"/> each first jumps to its end and completes.
    /// Returns how many ended.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.Kill(target, complete);
    }

    public static void KillAll(bool complete = false) => TweenRunner.KillAll(complete);

    public static bool IsTweening(object target) => target is not null && TweenRunner.IsTweening(target);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);

    public Tween SetEase(Ease ease)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1: for ever); 0 counts as 1.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Core is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
            c.LoopType = loopType;
        }

        return this;
    }

    /// <summary>Seconds before the first loop starts (in the tween's own time).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Core is { } c && !c.Started)
        {
            c.Delay = Math.Max(seconds, 0f);
        }

        return this;
    }

    /// <summary>With <paramref name="realTime"/> the tween runs on unscaled time and keeps going while the game is paused.</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (Core is { } c)
        {
            c.RealTime = realTime;
        }

        return this;
    }

    /// <summary>Makes the end value an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Core is { } c && !c.Started)
        {
            c.Relative = relative;
        }

        return this;
    }

    /// <summary>Sets what <see cref="Kill(object, bool)"/> finds this tween by; a node, transform or component also binds its life.</summary>
    public Tween SetTarget(object target)
    {
        if (Core is { } c)
        {
            c.BindTarget(target);
        }

        return this;
    }

    public Tween From(float start) => SetStart(new Vector4(start, 0f, 0f, 0f));

    public Tween From(Vector2 start) => SetStart(new Vector4(start, 0f, 0f));

    public Tween From(Vector3 start) => SetStart(new Vector4(start, 0f));

    public Tween From(Vector4 start) => SetStart(start);

    public Tween From(Color start) => SetStart(start.ToVector4());

    public Tween From(Quaternion start)
    {
        if (Core is { Started: false } c)
        {
            c.StartRotation = Quaternion.Normalize(start);
            c.HasStart = true;
        }

        return this;
    }

    /// <summary>Called once when the last loop ends (not when killed without completion).</summary>
    public Tween OnComplete(Action callback)
    {
        if (Core is { } c)
        {
            c.Completed = callback;
        }

        return this;
    }

    /// <summary>Called after every change of the value.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Core is { } c)
        {
            c.Updated = callback;
        }

        return this;
    }

    /// <summary>Called at the end of every loop but the last.</summary>
    public Tween OnStepComplete(Action callback)
    {
        if (Core is { } c)
        {
            c.StepCompleted = callback;
        }

        return this;
    }

    /// <summary>Called once when the tween ends for any reason (after OnComplete if it completed).</summary>
    public Tween OnKill(Action callback)
    {
        if (Core is { } c)
        {
            c.Killed = callback;
        }

        return this;
    }

    public Tween Pause()
    {
        if (Core is { } c)
        {
            c.Paused = true;
        }

        return this;
    }

    public Tween Play()
    {
        if (Core is { } c)
        {
            c.Paused = false;
        }

        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it jumps to its end value and completes first.</summary>
    public void Kill(bool complete = false) => Core?.Kill(complete);

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete() => Core?.Kill(complete: true);

    /// <summary>A wait for sequences that ends when this tween completes or is killed.</summary>
    public Wait WaitForCompletion() => new TweenWait(this);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    internal static Tween Create(TweenProperty property, TweenValueKind kind, object target, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var core = Create(property, kind, target, duration);
        core.End = end;
        return new Tween(core);
    }

    internal static Tween CreateRotation(TweenProperty property, object target, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var core = Create(property, TweenValueKind.Quaternion, target, duration);
        core.EndRotation = Quaternion.Normalize(end);
        return new Tween(core);
    }

    private static Tween Custom(TweenValueKind kind, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Create(TweenProperty.Custom, kind, null, duration);
        core.Getter = getter;
        core.Setter = setter;
        core.End = end;
        return new Tween(core);
    }

    private static TweenCore Create(TweenProperty property, TweenValueKind kind, object? target, float duration)
    {
        var core = TweenRunner.Rent();
        core.Property = property;
        core.Kind = kind;
        core.Duration = float.IsFinite(duration) ? Math.Max(duration, 0f) : 0f;
        core.BindTarget(target);
        return core;
    }

    private Tween SetStart(Vector4 start)
    {
        if (Core is { Started: false } c)
        {
            c.Start = start;
            c.HasStart = true;
        }

        return this;
    }
}
