namespace Wyrm.Engine.Animation;

/// <summary>
/// One named state of an <see cref="Animator"/>: a clip of <see cref="Length"/> seconds, looping or not,
/// and the handlers told when the animator enters it, updates in it and leaves it. A state that does
/// not loop moves on to <see cref="Next"/> (when set) once it has played to its end.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateHandler> _handlers = [];

    internal AnimatorState(string name, float length, bool loop, string? next)
    {
        Name = name;
        Length = length > 0f && float.IsFinite(length) ? length : throw new ArgumentOutOfRangeException(nameof(length), "A state needs a positive length.");
        Loop = loop;
        Next = next;
    }

    public string Name { get; }

    /// <summary>Seconds one play of the state takes at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; set; }

    /// <summary>The state that follows this one when it ends (only without <see cref="Loop"/>); null stays.</summary>
    public string? Next { get; set; }

    /// <summary>Multiplies the animator's speed in this state.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorStateHandler> Handlers => _handlers;

    public AnimatorState AddHandler(AnimatorStateHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
        return this;
    }

    /// <summary>Adds a handler made of callbacks; any of them may be null.</summary>
    public AnimatorState AddHandler(
        Action<Animator, AnimatorState>? enter = null,
        Action<Animator, AnimatorState>? update = null,
        Action<Animator, AnimatorState>? exit = null) => AddHandler(new DelegateStateHandler(enter, update, exit));

    public T? GetHandler<T>()
        where T : AnimatorStateHandler
    {
        foreach (var h in _handlers)
        {
            if (h is T t)
            {
                return t;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    private sealed class DelegateStateHandler(
        Action<Animator, AnimatorState>? enter,
        Action<Animator, AnimatorState>? update,
        Action<Animator, AnimatorState>? exit) : AnimatorStateHandler
    {
        public override void OnStateEnter(Animator animator, AnimatorState state) => enter?.Invoke(animator, state);

        public override void OnStateUpdate(Animator animator, AnimatorState state) => update?.Invoke(animator, state);

        public override void OnStateExit(Animator animator, AnimatorState state) => exit?.Invoke(animator, state);
    }
}
