using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Engine.Animation;

/// <summary>
/// Plays named states (see <see cref="AnimatorState"/>) one at a time and tells their handlers.
/// Time advances in <see cref="Update"/> by the frame's game time × <see cref="Speed"/> × the state's
/// speed. The renderer poses models from <see cref="CurrentState"/> and <see cref="NormalizedTime"/>.
/// When enabled with no current state, the first state added (the default) starts on its next update.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<AnimatorState> _states = [];
    private AnimatorState? _fadingFrom;
    private float _fadeDuration;
    private float _fadeElapsed;
    private int _enteredFrame = -1;
    private bool _wantsDefault;

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds played in the current state (scaled by the speeds).</summary>
    public float StateTime { get; private set; }

    /// <summary>Plays of the current state so far: 0..1 over the first, beyond 1 once it ended or looped.</summary>
    public float NormalizedTime => CurrentState is { } s ? StateTime / s.Length : 0f;

    /// <summary>True once a non-looping current state has played to its end and has nowhere to go.</summary>
    public bool IsFinished => CurrentState is { Loop: false } && NormalizedTime >= 1f;

    /// <summary>Multiplier of the play rate; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The state being faded out by <see cref="CrossFade"/>, if a fade runs.</summary>
    public AnimatorState? PreviousState => _fadingFrom;

    /// <summary>Weight of the current state during a cross-fade (1 when none runs).</summary>
    public float BlendWeight => _fadingFrom is null ? 1f : Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);

    public AnimatorState AddState(string name, float length, bool loop = false, string? next = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GetState(name) is not null)
        {
            throw new InvalidOperationException($"Animator of \"{Node?.Name}\" already has a state \"{name}\".");
        }

        var state = new AnimatorState(name, length, loop, next);
        _states.Add(state);
        return state;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public bool HasState(string name) => GetState(name) is not null;

    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>
    /// Enters <paramref name="stateName"/> at <paramref name="normalizedTime"/> (0: its start). Without a time,
    /// playing the state already current changes nothing. An unknown name logs a warning.
    /// </summary>
    public void Play(string stateName, float normalizedTime = float.NegativeInfinity)
    {
        if (Resolve(stateName) is not { } state)
        {
            return;
        }

        if (ReferenceEquals(state, CurrentState) && float.IsNegativeInfinity(normalizedTime))
        {
            return;
        }

        EndFade();
        _wantsDefault = false;
        Enter(state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
    }

    /// <summary>
    /// Enters <paramref name="stateName"/> from its start while the current state keeps playing and fades out
    /// over <paramref name="duration"/> seconds; the old state's exit runs when the fade ends.
    /// </summary>
    public void CrossFade(string stateName, float duration)
    {
        if (Resolve(stateName) is not { } state || ReferenceEquals(state, CurrentState))
        {
            return;
        }

        if (duration <= 0f || CurrentState is null)
        {
            Play(stateName, 0f);
            return;
        }

        EndFade();
        _fadingFrom = CurrentState;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
        CurrentState = state;
        StateTime = 0f;
        _enteredFrame = Time.FrameCount;
        Notify(state, Phase.Enter);
    }

    /// <summary>Leaves the current state (its exit runs) and holds no state.</summary>
    public void StopPlayback()
    {
        _wantsDefault = false;
        EndFade();
        if (CurrentState is { } old)
        {
            CurrentState = null;
            StateTime = 0f;
            Notify(old, Phase.Exit);
        }
    }

    protected internal override void OnEnable() => _wantsDefault = CurrentState is null;

    protected internal override void Update()
    {
        var dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        Advance(dt);
    }

    /// <summary>Moves time on by <paramref name="dt"/> seconds; the frame's update calls it.</summary>
    internal void Advance(float dt)
    {
        if (CurrentState is not { } state)
        {
            if (_wantsDefault && _states.Count > 0)
            {
                _wantsDefault = false;
                Enter(_states[0], 0f);
            }

            return;
        }

        if (_fadingFrom is { } from)
        {
            _fadeElapsed += MathF.Abs(dt);
            if (_fadeElapsed >= _fadeDuration)
            {
                EndFade();
            }
            else
            {
                Notify(from, Phase.Update);
            }
        }

        if (_enteredFrame == Time.FrameCount)
        {
            // The state was entered during this frame: its time starts now, its updates next frame.
            return;
        }

        StateTime += dt * state.Speed;
        Notify(state, Phase.Update);
        if (!ReferenceEquals(state, CurrentState))
        {
            return;
        }

        if (!state.Loop && NormalizedTime >= 1f && state.Next is { } next)
        {
            if (Resolve(next) is { } following)
            {
                Enter(following, 0f);
            }
            else
            {
                state.Next = null;
            }
        }
    }

    private AnimatorState? Resolve(string name)
    {
        if (GetState(name) is { } state)
        {
            return state;
        }

        Log.Warning($"[Animator] \"{Node?.Name}\" has no state \"{name}\"");
        return null;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        if (CurrentState is { } old)
        {
            CurrentState = null;
            Notify(old, Phase.Exit);
        }

        CurrentState = state;
        StateTime = normalizedTime * state.Length;
        _enteredFrame = Time.FrameCount;
        Notify(state, Phase.Enter);
    }

    private void EndFade()
    {
        if (_fadingFrom is { } from)
        {
            _fadingFrom = null;
            Notify(from, Phase.Exit);
        }
    }

    private void Notify(AnimatorState state, Phase phase)
    {
        var handlers = state.Handlers;
        for (var i = 0; i < handlers.Count; i++)
        {
            try
            {
                switch (phase)
                {
                    case Phase.Enter:
                        handlers[i].OnStateEnter(this, state);
                        break;
                    case Phase.Update:
                        handlers[i].OnStateUpdate(this, state);
                        break;
                    default:
                        handlers[i].OnStateExit(this, state);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"[{handlers[i].GetType().Name}] {phase} of state \"{state.Name}\" on \"{Node?.Name}\" failed: {ex}");
            }
        }
    }

    private enum Phase
    {
        Enter,
        Update,
        Exit,
    }
}
