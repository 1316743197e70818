using System.Diagnostics;

namespace Wyrm.LocalServer.Hosting;

/// <summary>How late arena frames started against their schedule, over the last frames run. Thread-safe.</summary>
public sealed class FrameStats
{
    private const int Keep = 1 << 16;
    private readonly long[] _lateness = new long[Keep];
    private readonly Lock _lock = new();
    private long _count;

    public long Count
    {
        get
        {
            lock (_lock)
            {
                return _count;
            }
        }
    }

    internal void Add(long latenessTicks)
    {
        lock (_lock)
        {
            _lateness[_count % Keep] = latenessTicks;
            _count++;
        }
    }

    /// <summary>The lateness at percentile <paramref name="p"/> (0 to 100) of the kept frames.</summary>
    public TimeSpan Percentile(double p)
    {
        long[] copy;
        lock (_lock)
        {
            copy = _lateness[..(int)Math.Min(_count, Keep)];
        }

        if (copy.Length == 0)
        {
            return TimeSpan.Zero;
        }

        Array.Sort(copy);
        var index = (int)Math.Clamp(Math.Ceiling(p / 100 * copy.Length) - 1, 0, copy.Length - 1);
        return TimeSpan.FromSeconds((double)copy[index] / Stopwatch.Frequency);
    }

    /// <summary>Forgets what was kept, to measure a fresh stretch.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _count = 0;
        }
    }
}
