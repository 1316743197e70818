using System.Diagnostics;

namespace Wyrm.LocalServer.Arena;

/// <summary>The stages of an arena frame, in the order they run.</summary>
public enum FrameStage
{
    Inbox,
    Moves,
    Bodies,
    FoodAndCollisions,
    Deaths,
    Views,
    Leaderboard,
    Upkeep,
}

/// <summary>
/// Where the arena frames spent their time: the time in each stage summed since the last <see cref="Clear"/>,
/// what the frame thread allocated in it, and the longest frame. Written by the frame thread, read by anyone (the figures are for load reports, so a
/// read racing a frame may be one frame out).
/// </summary>
public sealed class FrameProfile
{
    public static readonly int StageCount = Enum.GetValues<FrameStage>().Length;

    private readonly long[] _ticks = new long[StageCount];
    private readonly long[] _allocated = new long[StageCount];
    private long _allocatedAt;
    private long _frames;
    private long _longest;
    private long _stageStart;
    private long _frameStart;

    /// <summary>Frames measured since the last clear.</summary>
    public long Frames => Volatile.Read(ref _frames);

    /// <summary>Time spent in <paramref name="stage"/> since the last clear.</summary>
    public TimeSpan TimeIn(FrameStage stage) => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _ticks[(int)stage]));

    /// <summary>Bytes the frame thread allocated in <paramref name="stage"/> since the last clear (zero in steady state).</summary>
    public long AllocatedIn(FrameStage stage) => Volatile.Read(ref _allocated[(int)stage]);

    /// <summary>Time spent in all stages since the last clear.</summary>
    public TimeSpan Total
    {
        get
        {
            long sum = 0;
            for (var i = 0; i < StageCount; i++)
            {
                sum += Volatile.Read(ref _ticks[i]);
            }

            return Stopwatch.GetElapsedTime(0, sum);
        }
    }

    /// <summary>The longest frame since the last clear.</summary>
    public TimeSpan Longest => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _longest));

    public void Clear()
    {
        for (var i = 0; i < StageCount; i++)
        {
            Volatile.Write(ref _ticks[i], 0);
            Volatile.Write(ref _allocated[i], 0);
        }

        Volatile.Write(ref _frames, 0);
        Volatile.Write(ref _longest, 0);
    }

    internal void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        _stageStart = _frameStart;
        _allocatedAt = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends <paramref name="stage"/>, which ran since the previous stage ended.</summary>
    internal void End(FrameStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        Volatile.Write(ref _ticks[(int)stage], _ticks[(int)stage] + (now - _stageStart));
        _stageStart = now;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Volatile.Write(ref _allocated[(int)stage], _allocated[(int)stage] + (allocated - _allocatedAt));
        _allocatedAt = allocated;
    }

    internal void EndFrame()
    {
        var length = _stageStart - _frameStart;
        if (length > _longest)
        {
            Volatile.Write(ref _longest, length);
        }

        Volatile.Write(ref _frames, _frames + 1);
    }
}
