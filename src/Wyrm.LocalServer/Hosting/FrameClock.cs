namespace Wyrm.LocalServer.Hosting;

/// <summary>
/// Schedules arena frames against a fixed origin: frame n is due at origin + n × period, so small delays
/// never add up into drift. A late loop runs the missed frames one by one; after a long stall (more than
/// <see cref="MaxCatchUp"/> frames behind) it skips ahead instead of racing through seconds of frames.
/// </summary>
public sealed class FrameClock
{
    private readonly long _period;
    private long _origin;
    private long _next;

    /// <param name="periodTicks">Frame period in the time source's ticks.</param>
    /// <param name="originTicks">When frame 0 is due.</param>
    public FrameClock(long periodTicks, long originTicks)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(periodTicks, 0);
        _period = periodTicks;
        _origin = originTicks;
    }

    public const int MaxCatchUp = 30;

    /// <summary>Frames run so far.</summary>
    public long FramesRun => _next;

    /// <summary>Frames skipped after stalls.</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>When the next frame is due.</summary>
    public long NextDue => _origin + (_next * _period);

    /// <summary>
    /// True when a frame is due at <paramref name="now"/>; the caller runs exactly one frame and asks again.
    /// <paramref name="lateness"/> is how long after its due time the frame starts.
    /// </summary>
    public bool TryTakeFrame(long now, out long lateness)
    {
        var due = NextDue;
        if (now < due)
        {
            lateness = 0;
            return false;
        }

        var behind = (now - due) / _period;
        if (behind > MaxCatchUp)
        {
            // Restart the schedule at now: the frames of the stall are dropped, not run back to back.
            FramesSkipped += behind;
            _origin = now - (_next * _period);
            due = now;
        }

        lateness = now - due;
        _next++;
        return true;
    }

    /// <summary>Time until the next frame is due, zero when it already is.</summary>
    public long TicksUntilNext(long now) => Math.Max(0, NextDue - now);
}
