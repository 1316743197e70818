using System.Diagnostics;

namespace Wyrm.Engine.Timing;

/// <summary>Monotonic clock over <see cref="Stopwatch"/>: unaffected by changes of the system time.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double RealtimeSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
