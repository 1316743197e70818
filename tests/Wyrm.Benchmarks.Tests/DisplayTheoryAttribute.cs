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

internal static class Display
{
    public static bool IsAvailable => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
