namespace Wyrm.EndToEnd.Tests.Support;

/// <summary>A table of cases that open the real window; skipped without a display as <see cref="DisplayFactAttribute"/> is.</summary>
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
