/*
 * Starts the built app as a child process with one malformed option per case, then checks the exit
 * code and the merged stdout and stderr.
 */
namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>The gallery's options, refused with one line naming the option before any window opens.</summary>
public sealed class AppOptionsTests
{
    [Theory]
    [InlineData("--scene", "menu", "'--scene' needs 'demo', 'ui-gallery' or 'arena-headless-demo', got 'menu'")]
    [InlineData("--scene", "", "'--scene' needs a value")]
    [InlineData("--press", "10;20", "'--press' needs X,Y")]
    [InlineData("--press", "-5,20", "'--press' needs X,Y")]
    public void BadSceneOrPress_ExitsWithCode2AndSaysWhy(string option, string value, string expected)
    {
        // Joined with '=' into one argument, so the empty value arrives as "--scene=" and "-5,20"
        // stays attached to its option.
        var (exitCode, output) = AppRunner.RunWithoutWindow(TimeSpan.FromSeconds(60), option + "=" + value);

        Assert.Equal(2, exitCode);
        Assert.Contains(expected, output, StringComparison.Ordinal);
        // Stack trace frames begin with this text, so an exception printed with its trace fails
        // here.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }
}
