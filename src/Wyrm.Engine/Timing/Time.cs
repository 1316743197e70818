namespace Wyrm.Engine.Timing;

/// <summary>
/// Frame timing of the running game loop, read by game code on the main thread.
/// Written only by <see cref="Loop.GameLoop"/>; values are those of the current frame.
/// </summary>
public static class Time
{
    /// <summary>Scaled seconds since the previous frame (the fixed step's length inside a fixed step).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds since the previous frame, ignoring <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the loop started (game time); inside a fixed step, the fixed time.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Unscaled seconds since the loop started, as of the current frame.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the loop started, read from the clock at the moment of the call.</summary>
    public static double RealtimeSinceStartup => Clock is { } c ? c.RealtimeSeconds - StartRealtime : 0d;

    /// <summary>Multiplier of game time; 0 pauses game time while real time goes on.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Length of a fixed step in scaled seconds.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be longer than zero.");
    }

    /// <summary>Frames completed since the loop started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Frame rate the back end paces itself to; -1 lets it run unpaced.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static IClock? Clock { get; set; }

    internal static double StartRealtime { get; set; }

    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 1f / 60f;

    /// <summary>Back to the start-up values; the loop calls this when it is created.</summary>
    public static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = 0d;
        UnscaledTime = 0d;
        _timeScale = 1f;
        _fixedDeltaTime = 1f / 60f;
        FrameCount = 0;
        TargetFrameRate = 60;
        InFixedStep = false;
        Clock = null;
        StartRealtime = 0d;
    }
}
