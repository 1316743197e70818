using System.Collections;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Engine.Sequences;

/// <summary>
/// Work spread over frames: an iterator that yields <c>null</c> (next frame), a <see cref="Wait"/>,
/// another iterator (run to its end, inline) or another <see cref="Sequence"/> (waited for).
/// The first step runs at once when started; later steps run in the loop's sequence phase, after
/// update. Started by <see cref="Component.StartSequence"/> and stopped with its component.
/// </summary>
public sealed class Sequence
{
    // Absorbs the rounding of summed frame times, so 0.1 s frames end a 0.5 s wait on the fifth.
    private const double TimeTolerance = 1e-6;

    private IEnumerator? _current;
    private Stack<IEnumerator>? _parents;
    private WaitKind _waitKind;
    private double _deadline;
    private object? _waitingFor;
    private int _lastStepFrame;
    private bool _stepping;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _current = routine;
    }

    /// <summary>The component the sequence belongs to.</summary>
    public Component Owner { get; }

    /// <summary>True until the sequence ends, fails or is stopped.</summary>
    public bool IsRunning => _current is not null;

    /// <summary>True once the sequence ended, failed or was stopped.</summary>
    public bool IsDone => _current is null;

    /// <summary>Stops the sequence where it stands; <c>finally</c> blocks of its iterators run.</summary>
    public void Stop() => Owner.StopSequence(this);

    internal static Sequence Finished(Component owner) => new(owner, null!) { _current = null };

    /// <summary>Runs the first step, in the caller's frame.</summary>
    internal void Begin() => Step();

    /// <summary>Called once per frame by the scene's sequence phase.</summary>
    internal void Tick()
    {
        if (_current is null || _lastStepFrame == Time.FrameCount || Owner.IsDestroyPending)
        {
            // Steps never run twice in one frame; a sequence started this frame resumes on the next.
            return;
        }

        if (IsStillWaiting())
        {
            return;
        }

        Step();
    }

    internal void End()
    {
        if (_current is null)
        {
            return;
        }

        var current = _current;
        _current = null;
        _waitingFor = null;
        if (!_stepping)
        {
            // A routine stopped from inside its own step is disposed once that step returns.
            DisposeQuietly(current);
        }

        while (_parents is { Count: > 0 })
        {
            DisposeQuietly(_parents.Pop());
        }
    }

    private bool IsStillWaiting()
    {
        switch (_waitKind)
        {
            case WaitKind.GameTime:
                return Time.GameTime + TimeTolerance < _deadline;
            case WaitKind.RealTime:
                return Time.UnscaledTime + TimeTolerance < _deadline;
            case WaitKind.Condition:
                return !((ConditionWait)_waitingFor!).IsOver();
            case WaitKind.Sequence:
                return ((Sequence)_waitingFor!).IsRunning;
            default:
                return false;
        }
    }

    private void Step()
    {
        _lastStepFrame = Time.FrameCount;
        _waitKind = WaitKind.NextFrame;
        _waitingFor = null;
        _stepping = true;
        var routine = _current;
        try
        {
            while (routine is not null)
            {
                var more = routine.MoveNext();
                if (_current is null)
                {
                    // The step stopped its own sequence (e.g. by deactivating the node).
                    _stepping = false;
                    DisposeQuietly(routine);
                    return;
                }

                if (!more)
                {
                    if (_parents is not { Count: > 0 })
                    {
                        _stepping = false;
                        Owner.SequenceFinished(this);
                        return;
                    }

                    // A nested iterator ended: its parent goes on in the same frame.
                    DisposeQuietly(routine);
                    _current = routine = _parents.Pop();
                    continue;
                }

                if (Accept(routine.Current))
                {
                    return;
                }

                routine = _current;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"[{Owner.GetType().Name}] sequence of \"{Owner.Node.Name}\" failed: {ex}");
            _stepping = false;
            Owner.SequenceFinished(this);
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Takes what the iterator yielded; false when the sequence goes on at once.</summary>
    private bool Accept(object? yielded)
    {
        switch (yielded)
        {
            case null:
                return true;
            case GameSecondsWait w:
                _waitKind = WaitKind.GameTime;
                _deadline = Time.GameTime + w.Duration;
                return true;
            case RealSecondsWait w:
                _waitKind = WaitKind.RealTime;
                _deadline = Time.UnscaledTime + w.Duration;
                return true;
            case ConditionWait w:
                if (w.IsOver())
                {
                    return false;
                }

                _waitKind = WaitKind.Condition;
                _waitingFor = w;
                return true;
            case Sequence other:
                if (other.IsDone || ReferenceEquals(other, this))
                {
                    return false;
                }

                _waitKind = WaitKind.Sequence;
                _waitingFor = other;
                return true;
            case IEnumerator nested:
                (_parents ??= new Stack<IEnumerator>(2)).Push(_current!);
                _current = nested;
                return false;
            default:
                // Anything else is a plain "next frame".
                return true;
        }
    }

    private void DisposeQuietly(IEnumerator routine)
    {
        if (routine is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"[{Owner.GetType().Name}] sequence of \"{Owner.Node.Name}\" failed while stopping: {ex}");
        }
    }

    private enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        Condition,
        Sequence,
    }
}
