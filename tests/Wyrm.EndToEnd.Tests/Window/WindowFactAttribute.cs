namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>A test that opens the app's window: skipped on a machine that has no display and no Xvfb, except on CI.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!AppRunner.CanOpenWindow && !AppRunner.OnCi)
        {
            Skip = "No display and no xvfb-run on this machine (install xvfb, or run ./test.sh)";
        }
    }
}
