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
    /// <summary>The start-up frames summed up apart: loading and first uses show there, not in the run's median.</summary>
    public const int FirstFrames = 300;

    private double[] _frames = new double[4096];
    private double[] _work = new double[4096];
    private double[] _logic = new double[4096];
    private double[] _scene = new double[4096];
    private double[] _ui = new double[4096];
    private int _count;
    private int _phaseCount;
    private long _frameStart;
    private long _workEnd;
    private long _renderStart;
    private long _sceneEnd;
    private long _uiEnd;

    public int Count => _count;

    /// <summary>Marks the start of a frame, closing the previous one.</summary>
    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_frameStart != 0)
        {
            Add(Milliseconds(_frameStart, now), Milliseconds(_frameStart, _workEnd));
            if (_renderStart != 0)
            {
                AddPhases(Milliseconds(_frameStart, _renderStart), Milliseconds(_renderStart, _sceneEnd), Milliseconds(_sceneEnd, _uiEnd));
            }
        }

        _frameStart = now;
        _renderStart = 0;
    }

    /// <summary>The frame in progress (its work done, before the swap) split in logic, scene and UI drawing.</summary>
    public string CurrentPhases() => _renderStart == 0
        ? string.Empty
        : string.Create(CultureInfo.InvariantCulture, $"logic {Milliseconds(_frameStart, _renderStart):F1} ms, scene draw {Milliseconds(_renderStart, _sceneEnd):F1} ms, UI draw {Milliseconds(_sceneEnd, _uiEnd):F1} ms");

    /// <summary>Marks where the frame's logic ended and its drawing began.</summary>
    public void BeginRender() => _renderStart = Stopwatch.GetTimestamp();

    /// <summary>Marks where the scene's draw calls ended (the UI's begin).</summary>
    public void EndScene() => _sceneEnd = Stopwatch.GetTimestamp();

    /// <summary>Marks where the UI's draw calls ended.</summary>
    public void EndUI() => _uiEnd = Stopwatch.GetTimestamp();

    /// <summary>Marks where the game's work in the frame ended (before the swap).</summary>
    public void EndWork() => _workEnd = Stopwatch.GetTimestamp();

    /// <summary>
    /// One line: median and 99th percentile of both times, in milliseconds, over the run and over its first
    /// <see cref="FirstFrames"/> frames (with their longest frame and the frame it was).
    /// </summary>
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
        var first = Math.Min(_count, FirstFrames);
        var early = _frames.AsSpan(0, first).ToArray();
        var longest = _frames.AsSpan(0, first).IndexOf(early.Max());
        Array.Sort(early);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"Frame time over {_count} frames: median {Percentile(frames, 0.5):F2} ms, p99 {Percentile(frames, 0.99):F2} ms (game work: median {Percentile(work, 0.5):F2} ms, p99 {Percentile(work, 0.99):F2} ms); first {first} frames: median {Percentile(early, 0.5):F2} ms, p99 {Percentile(early, 0.99):F2} ms, longest {early[^1]:F2} ms (frame {longest + 1})");
    }

    /// <summary>
    /// Medians of the frame's phases: logic (input, fixed steps, updates), the scene's and the UI's draw calls
    /// (the software renderer's vertex work runs in them), and the swap with the frame-rate wait, where the
    /// software renderer fills the pixels queued in the frame.
    /// </summary>
    public string PhaseSummary()
    {
        if (_phaseCount == 0)
        {
            return "Frame phases: none measured";
        }

        var frames = _frames.AsSpan(0, _count).ToArray();
        var work = _work.AsSpan(0, _count).ToArray();
        var swap = new double[_count];
        for (var i = 0; i < _count; i++)
        {
            swap[i] = frames[i] - work[i];
        }

        var logic = _logic.AsSpan(0, _phaseCount).ToArray();
        var scene = _scene.AsSpan(0, _phaseCount).ToArray();
        var ui = _ui.AsSpan(0, _phaseCount).ToArray();
        Array.Sort(swap);
        Array.Sort(logic);
        Array.Sort(scene);
        Array.Sort(ui);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"Frame phases (median, p99): logic {Percentile(logic, 0.5):F2}/{Percentile(logic, 0.99):F2} ms, scene draw {Percentile(scene, 0.5):F2}/{Percentile(scene, 0.99):F2} ms, UI draw {Percentile(ui, 0.5):F2}/{Percentile(ui, 0.99):F2} ms, swap and wait {Percentile(swap, 0.5):F2}/{Percentile(swap, 0.99):F2} ms");
    }

    internal void AddPhases(double logicMs, double sceneMs, double uiMs)
    {
        if (_phaseCount == _logic.Length)
        {
            Array.Resize(ref _logic, _phaseCount * 2);
            Array.Resize(ref _scene, _phaseCount * 2);
            Array.Resize(ref _ui, _phaseCount * 2);
        }

        _logic[_phaseCount] = logicMs;
        _scene[_phaseCount] = sceneMs;
        _ui[_phaseCount] = uiMs;
        _phaseCount++;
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
