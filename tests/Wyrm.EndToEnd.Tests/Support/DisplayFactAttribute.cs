namespace Wyrm.EndToEnd.Tests.Support;

/// <summary>
/// A test that opens the real window on the display named by DISPLAY (the test script runs the tests
/// under xvfb-run). Without one it is skipped with the reason, except in CI (CI=true), where it runs
/// and fails: there the window test must never pass by being skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        Skip = Display.SkipReason;
    }
}

internal static class Display
{
    public static bool IsAvailable => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why a window test is skipped here, or null when it runs.</summary>
    public static string? SkipReason => IsAvailable || IsCi
        ? null
        : "No display: DISPLAY is not set. Run the tests under xvfb-run (the test script does), or set CI=true to make this a failure.";
}
