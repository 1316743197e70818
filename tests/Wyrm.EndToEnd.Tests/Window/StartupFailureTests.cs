/*
 * Launches the app as a child process with either an option it must reject or a display it cannot
 * use, and checks how it ends. Both tests hand their arguments to AppProcess.RunAsync and judge
 * the run by its exit code, its error lines and its combined output. Each case gets its own
 * temporary data folder.
 */
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>How the app refuses to start: one clear line and a non-zero exit code, never a stack trace.</summary>
public sealed class StartupFailureTests
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(1);

    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--window=12xab", "'--window'")]
    [InlineData("--exit-after-frames=0", "'--exit-after-frames'")]
    [InlineData("--screenshot", "'--screenshot'")]
    [InlineData("--scene=menu", "'--scene' needs 'game', 'demo', 'ui-gallery', 'snakes', 'customization', 'shop', 'mail' or 'arena-headless-demo', got 'menu'")]
    [InlineData("--name=", "'--name' needs a value")]
    [InlineData("--name=ThisNameIsFarTooLongForTheArena", "'--name' needs 1 to 24 visible characters")]
    [InlineData("--name= Tester", "'--name' needs 1 to 24 visible characters")]
    [InlineData("--server=http://127.0.0.1:12000/arena", "'--server' needs a WebSocket address")]
    [InlineData("--server=arena", "'--server' needs a WebSocket address")]
    [InlineData("--scene=", "'--scene' needs a value")]
    [InlineData("--press=10;20", "'--press' needs X,Y")]
    [InlineData("--press=-5,20", "'--press' needs X,Y")]
    [InlineData("--msaa=yes", "'--msaa' needs 'on' or 'off', got 'yes'")]
    public async Task BadOption_ExitsWithCode2AndOneLineNamingIt(string option, string named)
    {
        using var temp = new TempFolder();
        // The option goes last and as one argument: "--screenshot" then has nothing after it to
        // take as its value, and "--name= Tester" keeps its space.
        var run = await AppProcess.RunAsync(["--data-dir", temp["data"], option], RunLimit);

        Assert.True(run.ExitCode == 2, run.Describe());
        // Assert.Single fails on no line as well as on two, and returns the one it found.
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains(named, line, StringComparison.Ordinal);
        // .NET begins each stack frame with these three spaces and "at".
        Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":987")] // a display left over from a closed session: set, but nothing answers
    [InlineData("not-a-display")]
    public async Task NoDisplay_ExitsNonZeroWithOneClearLine(string? display)
    {
        using var temp = new TempFolder();
        // WAYLAND_DISPLAY is null in every case, so the cases differ in DISPLAY alone.
        var run = await AppProcess.RunAsync(
            ["--data-dir", temp["data"], "--exit-after-frames", "5"],
            RunLimit,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        // Checked before the exit code, so that a hang is reported as one and not taken for a
        // refusal.
        Assert.False(run.TimedOut, run.Describe());
        // Any non-zero code will do here, while a bad option must give exactly 2.
        Assert.True(run.ExitCode != 0, run.Describe());
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains("display", line, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Exception", run.StdOut + run.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);
    }
}
