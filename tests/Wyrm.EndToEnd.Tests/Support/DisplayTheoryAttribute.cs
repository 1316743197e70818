namespace Wyrm.EndToEnd.Tests.Support;

/// <summary>A table of cases that open the real window; skipped without a display as <see cref="DisplayFactAttribute"/> is.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        Skip = Display.SkipReason;
    }
}
