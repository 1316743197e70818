namespace Wyrm.Benchmarks.Tests;

/// <summary>
/// A table of cases that open a real window on the display named by DISPLAY (the test script runs the tests
/// under xvfb-run). Without one it is skipped with the reason, except in CI (CI=true), where it runs and fails.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.IsAvailable && !Display.IsCi)
        {
            Skip = "No display: DISPLAY is not set. Run the tests under xvfb-run (the test script does), or set CI=true to make this a failure.";
        }
    }
}

internal static partial class Display
{
    private static nint _held;

    public static bool IsAvailable => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Holds a connection to the display for the rest of the run. Xvfb resets itself when its last client
    /// leaves, and a window opened during the reset fails: here one suite's window closes right before the
    /// next one opens.
    /// </summary>
    public static void Hold()
    {
        if (_held == 0 && OperatingSystem.IsLinux() && IsAvailable)
        {
            _held = XOpenDisplay(0);
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);
}
