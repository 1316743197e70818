using System.Diagnostics;
using System.Globalization;

namespace Wyrm.App;

/// <summary>
/// Frame times over a run, for <c>--stats</c>: the time from one frame's start to the next (what the player
/// sees) and the time the game's own work took in it (input, logic, draw-list build, draw calls; the buffer
/// swap excluded). Samples go into arrays grown ahead, so measuring costs nothing per frame.
/// </summary>
internal sealed class FrameStats
{
    private double[] _frames = new double[4096];
    private double[] _work = new double[4096];
    private int _count;
    private long _frameStart;
    private long _workEnd;

    public int Count => _count;

    /// <summary>Marks the start of a frame, closing the previous one.</summary>
    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_frameStart != 0)
        {
            Add(Milliseconds(_frameStart, now), Milliseconds(_frameStart, _workEnd));
        }

        _frameStart = now;
    }

    /// <summary>Marks where the game's work in the frame ended (before the swap).</summary>
    public void EndWork() => _workEnd = Stopwatch.GetTimestamp();

    /// <summary>One line: median and 99th percentile of both times, in milliseconds.</summary>
    public string Summary()
    {
        if (_count == 0)
        {
            return "Frame time: no complete frame measured";
        }

        var frames = _frames.AsSpan(0, _count).ToArray();
        var work = _work.AsSpan(0, _count).ToArray();
        Array.Sort(frames);
        Array.Sort(work);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"Frame time over {_count} frames: median {Percentile(frames, 0.5):F2} ms, p99 {Percentile(frames, 0.99):F2} ms (game work: median {Percentile(work, 0.5):F2} ms, p99 {Percentile(work, 0.99):F2} ms)");
    }

    internal void Add(double frameMs, double workMs)
    {
        if (_count == _frames.Length)
        {
            Array.Resize(ref _frames, _count * 2);
            Array.Resize(ref _work, _count * 2);
        }

        _frames[_count] = frameMs;
        _work[_count] = workMs;
        _count++;
    }

    /// <summary>Nearest-rank percentile of sorted samples.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
