namespace Wyrm.EndToEnd.Tests.Support;

/// <summary>
/// A test that opens the real window. Without a display it is skipped with the reason, except in CI
/// (CI=true), where it runs and fails: there the window test must never pass by being skipped.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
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
