/*
 * Runs one tween from its optional delay to its last loop. Each Advance counts the delay down,
 * calls BeginPlay once to fix the start and end values, then adds time to Elapsed, closes finished
 * loops and writes the eased value through Apply and Write. The last loop, or Kill with
 * completion, goes through Finish, which writes the exact final value; every ending goes through
 * Stop, which clears Alive and changes Version. User callbacks run in the middle of these steps
 * and may kill the tween, so Alive is checked again after them. An ended instance must be Reset
 * before it is reused.
 */
using System.Numerics;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tweening;

/// <summary>
/// The pooled state of one tween. Values of every kind are kept as <see cref="Vector4"/> (rotations as
/// quaternions), so one class serves all kinds and the runner needs no per-kind lists. Handles
/// (<see cref="Tween"/>) carry the <see cref="Version"/> they were made for; it changes when the tween ends.
/// </summary>
internal sealed class TweenCore
{
    public int Version;
    public bool Alive;
    public bool Paused;
    public TweenProperty Property;
    public TweenValueKind Kind;
    public object? Target;
    /// <summary>
    /// Node whose destruction ends the tween, derived from Target by BindTarget; null means no node
    /// limits the tween's life.
    /// </summary>
    public Node? Node;
    public Delegate? Getter;
    public Delegate? Setter;
    public Vector4 Start;
    /// <summary>
    /// Holds an offset while Relative is set and the tween has not started; BeginPlay turns it into
    /// an absolute value.
    /// </summary>
    public Vector4 End;
    public Quaternion StartRotation;
    public Quaternion EndRotation;
    public bool HasStart;
    public bool Relative;
    public bool Started;
    public float Duration;
    /// <summary>
    /// Seconds still to wait; Advance counts it down to zero.
    /// </summary>
    public float Delay;
    /// <summary>
    /// Time inside the current loop, not since the tween began: each finished loop subtracts one
    /// Duration.
    /// </summary>
    public float Elapsed;
    public int Loops = 1;
    /// <summary>
    /// Also steers Apply: its parity gives the yoyo direction and its value the incremental offset.
    /// </summary>
    public int CompletedLoops;
    public LoopType LoopType;
    public Ease Ease = Ease.OutQuad;
    public bool RealTime;
    public Action? Completed;
    public Action? Updated;
    public Action? StepCompleted;
    public Action? Killed;

    /// <summary>
    /// True while Finish runs, so a callback that asks for completion again is ignored.
    /// </summary>
    private bool _finishing;

    public bool IsPlaying => Alive && !Paused;

    /// <summary>
    /// Leaves Version alone, because it must keep counting across reuses for old handles to stay
    /// ended. Dropping the target, delegates and callbacks also keeps a pooled instance from
    /// holding them in memory.
    /// </summary>
    public void Reset()
    {
        Paused = false;
        Property = TweenProperty.Custom;
        Target = null;
        Node = null;
        Getter = null;
        Setter = null;
        Start = End = default;
        StartRotation = EndRotation = Quaternion.Identity;
        HasStart = Relative = Started = false;
        Duration = Delay = Elapsed = 0f;
        Loops = 1;
        CompletedLoops = 0;
        LoopType = LoopType.Restart;
        Ease = Ease.OutQuad;
        RealTime = false;
        Completed = Updated = StepCompleted = Killed = null;
    }

    public void BindTarget(object? target)
    {
        Target = target;
        Node = target switch
        {
            Node n => n,
            Transform t => t.Node,
            Component c => c.Node,
            _ => null,
        };
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once the tween has ended.</summary>
    public bool Advance(float dt)
    {
        // Checked before anything is read or written, so a tween never touches a node that is
        // going away; OnKill still runs, OnComplete does not.
        if (Node is { } node && (node.IsDestroyed || node.IsDestroyPending))
        {
            Kill(complete: false);
            return false;
        }

        if (Delay > 0f)
        {
            Delay -= dt;
            if (Delay > 0f)
            {
                return true;
            }

            // Carries the time left over after the delay into the first loop: a delay of 0.05 with
            // a dt of 0.08 leaves -0.03, so play begins 0.03 seconds in.
            dt = -Delay;
            Delay = 0f;
        }

        // The first step goes on even when dt is 0, so the start value is read and written at
        // once.
        if (!Started)
        {
            if (!BeginPlay())
            {
                return false;
            }
        }
        else if (dt == 0f)
        {
            // Paused game time: nothing moved, so leave the target to whoever else writes it.
            return true;
        }

        Elapsed += dt;
        // A zero duration ends here whatever Loops says, without step callbacks, and keeps the
        // division by Duration below from seeing zero.
        if (Duration <= 0f)
        {
            Finish();
            return false;
        }

        // One long frame may close several loops. With Duration 0.5, Loops 3 and Elapsed 1.2, two
        // passes leave 0.2, so the third loop is written at progress 0.4.
        while (Elapsed >= Duration)
        {
            CompletedLoops++;
            // A negative Loops never meets this test, so the tween repeats until it is killed.
            if (Loops >= 0 && CompletedLoops >= Loops)
            {
                Finish();
                return false;
            }

            Elapsed -= Duration;
            Invoke(StepCompleted);
            // The step callback may have killed the tween; going on would write to the target
            // after its end.
            if (!Alive)
            {
                return false;
            }
        }

        // Apply returns true even if the update callback killed the tween, hence the extra Alive
        // check.
        return Apply(Elapsed / Duration) && Alive;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its final value and completes.</summary>
    public void Kill(bool complete)
    {
        if (!Alive || (_finishing && complete))
        {
            // Completing from inside the completing tween's own callbacks would recurse.
            return;
        }

        if (complete)
        {
            if (!Started)
            {
                // Skips any remaining delay, but the start value is still needed to resolve a
                // relative end. A failing getter stops the tween here, which the next check
                // catches.
                BeginPlay();
            }

            if (Alive)
            {
                Finish();
            }

            return;
        }

        Stop();
    }

    /// <summary>
    /// Run once per tween, since a second run would add a relative offset twice. False means the
    /// getter threw and the tween has been stopped.
    /// </summary>
    private bool BeginPlay()
    {
        Started = true;
        try
        {
            if (!HasStart)
            {
                ReadCurrent(out Start, out StartRotation);
            }

            if (Relative)
            {
                // An offset of 5 from a start of 10 gives an end of 15. For rotations the product
                // applies the start rotation first and the offset after it.
                End += Start;
                EndRotation = Quaternion.Normalize(EndRotation * StartRotation);
            }

            return true;
        }
        catch (Exception ex)
        {
            Fail(ex);
            return false;
        }
    }

    private void Finish()
    {
        // A yoyo with an even count of loops ends where it began.
        var backAtStart = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        // Apply needs the index of the last loop, not the count. An incremental tween from 0 to 10
        // with 3 loops gets 2 here, so it ends at 20 + 10 = 30. An endless tween keeps its current
        // loop.
        CompletedLoops = Loops > 0 ? Loops - 1 : CompletedLoops;
        _finishing = true;
        try
        {
            // If the write fails or the update callback kills the tween, it has already stopped,
            // so OnComplete is skipped.
            if (Apply(backAtStart ? 0f : 1f, finalValue: true) && Alive)
            {
                Invoke(Completed);
                Stop();
            }
        }
        finally
        {
            // Must be cleared even on an exception, as Reset does not touch it and the instance is
            // reused.
            _finishing = false;
        }
    }

    private void Stop()
    {
        // Alive and Version change before OnKill runs, so handles already report the tween as
        // ended inside that callback. The runner recycles the instance later, in its sweep.
        Alive = false;
        Version++;
        Invoke(Killed);
    }

    /// <summary>Writes the value at loop progress <paramref name="t"/>; false when the target failed.</summary>
    private bool Apply(float t, bool finalValue = false)
    {
        var forward = LoopType != LoopType.Yoyo || CompletedLoops % 2 == 0;
        float eased;
        if (finalValue)
        {
            // Bypasses the easing curve, so the final value is exactly the start or end of the
            // loop.
            eased = t;
        }
        else
        {
            // A backward yoyo loop retraces the same curve: progress 0.25 is evaluated at 0.75.
            eased = forward ? Easing.Evaluate(Ease, t) : Easing.Evaluate(Ease, 1f - t);
        }

        try
        {
            if (Kind == TweenValueKind.Quaternion)
            {
                Write(default, Quaternion.Slerp(StartRotation, EndRotation, eased));
            }
            else
            {
                var start = Start;
                if (LoopType == LoopType.Incremental)
                {
                    // Shifts the start by one full change per finished loop: from 0 to 10, the
                    // third loop runs from 20 to 30.
                    start += (End - Start) * CompletedLoops;
                }

                Write(start + ((End - Start) * eased), default);
            }
        }
        catch (Exception ex)
        {
            Fail(ex);
            return false;
        }

        // Outside the try, so a throwing update callback is only logged, while a throwing setter
        // kills the tween.
        Invoke(Updated);
        return true;
    }

    private void Fail(Exception ex)
    {
        Log.Error($"[Tween] tween of {Describe()} failed and was killed: {ex}");
        Stop();
    }

    private string Describe() => Target switch
    {
        null => Property.ToString(),
        Node n => $"\"{n.Name}\" ({Property})",
        _ when Node is { } n => $"{Target.GetType().Name} of \"{n.Name}\" ({Property})",
        _ => $"{Target.GetType().Name} ({Property})",
    };

    /// <summary>
    /// Keeps an exception in a user callback from breaking the tween's own steps or the runner's
    /// tick.
    /// </summary>
    private void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error($"[Tween] callback of {Describe()} failed: {ex}");
        }
    }

    /// <summary>
    /// Fills either value or rotation and leaves the other at its default. Built-in properties
    /// return from the first switch; Custom falls through to the getter, whose delegate type must
    /// match Kind or the cast throws.
    /// </summary>
    private void ReadCurrent(out Vector4 value, out Quaternion rotation)
    {
        value = default;
        rotation = Quaternion.Identity;
        switch (Property)
        {
            case TweenProperty.LocalPosition:
                value = new Vector4(((Transform)Target!).LocalPosition, 0f);
                return;
            case TweenProperty.Position:
                value = new Vector4(((Transform)Target!).Position, 0f);
                return;
            case TweenProperty.LocalScale:
                value = new Vector4(((Transform)Target!).LocalScale, 0f);
                return;
            case TweenProperty.LocalRotation:
                rotation = ((Transform)Target!).LocalRotation;
                return;
            case TweenProperty.Rotation:
                rotation = ((Transform)Target!).Rotation;
                return;
            case TweenProperty.Color:
                value = ((IColorTweenTarget)Target!).Color.ToVector4();
                return;
            case TweenProperty.ColorAlpha:
                value = new Vector4(((IColorTweenTarget)Target!).Color.A, 0f, 0f, 0f);
                return;
            case TweenProperty.Alpha:
                value = new Vector4(((IAlphaTweenTarget)Target!).Alpha, 0f, 0f, 0f);
                return;
            case TweenProperty.Size:
                value = new Vector4(((ISizeTweenTarget)Target!).Size, 0f, 0f);
                return;
            default:
                break;
        }

        switch (Kind)
        {
            case TweenValueKind.Float:
                value = new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
                break;
            case TweenValueKind.Vector2:
                value = new Vector4(((Func<Vector2>)Getter!)(), 0f, 0f);
                break;
            case TweenValueKind.Vector3:
                value = new Vector4(((Func<Vector3>)Getter!)(), 0f);
                break;
            case TweenValueKind.Vector4:
                value = ((Func<Vector4>)Getter!)();
                break;
            case TweenValueKind.Color:
                value = ((Func<Color>)Getter!)().ToVector4();
                break;
            default:
                rotation = ((Func<Quaternion>)Getter!)();
                break;
        }
    }

    /// <summary>
    /// Mirror of ReadCurrent: both must pack a property into the same vector components. The caller
    /// passes default for whichever argument its kind does not use.
    /// </summary>
    private void Write(Vector4 value, Quaternion rotation)
    {
        switch (Property)
        {
            case TweenProperty.LocalPosition:
                ((Transform)Target!).LocalPosition = AsVector3(value);
                return;
            case TweenProperty.Position:
                ((Transform)Target!).Position = AsVector3(value);
                return;
            case TweenProperty.LocalScale:
                ((Transform)Target!).LocalScale = AsVector3(value);
                return;
            case TweenProperty.LocalRotation:
                ((Transform)Target!).LocalRotation = rotation;
                return;
            case TweenProperty.Rotation:
                ((Transform)Target!).Rotation = rotation;
                return;
            case TweenProperty.Color:
                ((IColorTweenTarget)Target!).Color = Color.FromVector4(value);
                return;
            case TweenProperty.ColorAlpha:
                var target = (IColorTweenTarget)Target!;
                // Reads the colour afresh on each write, so RGB changes made elsewhere during the
                // fade are kept.
                target.Color = target.Color.WithAlpha(value.X);
                return;
            case TweenProperty.Alpha:
                ((IAlphaTweenTarget)Target!).Alpha = value.X;
                return;
            case TweenProperty.Size:
                ((ISizeTweenTarget)Target!).Size = new Vector2(value.X, value.Y);
                return;
            default:
                break;
        }

        switch (Kind)
        {
            case TweenValueKind.Float:
                ((Action<float>)Setter!)(value.X);
                break;
            case TweenValueKind.Vector2:
                ((Action<Vector2>)Setter!)(new Vector2(value.X, value.Y));
                break;
            case TweenValueKind.Vector3:
                ((Action<Vector3>)Setter!)(AsVector3(value));
                break;
            case TweenValueKind.Vector4:
                ((Action<Vector4>)Setter!)(value);
                break;
            case TweenValueKind.Color:
                ((Action<Color>)Setter!)(Color.FromVector4(value));
                break;
            default:
                ((Action<Quaternion>)Setter!)(rotation);
                break;
        }
    }

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}
