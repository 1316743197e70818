namespace Wyrm.Engine.Sequences;

/// <summary>
/// What a sequence yields to pause. Wait objects hold only their parameters, so one instance may be
/// kept in a field and yielded again and again, by any number of sequences, without allocating.
/// Yielding <c>null</c> resumes on the next frame.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Waits this many seconds of game time (scaled: a time scale of 0 waits for ever).</summary>
    public static Wait Seconds(float seconds) => new GameSecondsWait(seconds);

    /// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Waits until <paramref name="condition"/> holds; checked when yielded, then once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Waits while <paramref name="condition"/> holds; checked when yielded, then once a frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);
}

internal sealed class GameSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal sealed class RealSecondsWait(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

internal class ConditionWait : Wait
{
    private readonly Func<bool>? _condition;
    private readonly bool _expected;

    public ConditionWait(Func<bool> condition, bool expected)
    {
        ArgumentNullException.ThrowIfNull(condition);
        _condition = condition;
        _expected = expected;
    }

    private protected ConditionWait()
    {
    }

    /// <summary>True once the wait is over.</summary>
    public virtual bool IsOver() => _condition!() == _expected;
}
