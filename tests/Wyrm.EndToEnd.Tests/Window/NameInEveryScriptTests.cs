using System.Text.RegularExpressions;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The game joined under a name in Chinese, Japanese and an emoji: the name reaches the server whole, its
/// characters are drawn from the fallback faces (pages added for them) and none is a box.
/// </summary>
public sealed partial class NameInEveryScriptTests
{
    private const string Name = "龍王 ドラゴン 🐉";
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    [FontsFact(display: true)]
    public async Task ANameInCjkAndEmoji_IsDrawnFromFallbackFaces_WithoutBoxes()
    {
        Assert.True(Display.IsAvailable, "CI=true but DISPLAY is not set: the window test must run under xvfb-run");
        using var temp = new TempFolder();
        var run = await AppProcess.RunAsync(
            ["--data-dir", temp["data"], "--no-intro", "--join", "--window", "1280x720", "--name", Name, "--exit-after-frames", "240", "--screenshot", temp["shot.png"]],
            RunLimit);

        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 0, run.Describe());
        var output = run.StdOut + run.StdErr;
        Assert.Contains($"joined as \"{Name}\"", output, StringComparison.Ordinal);
        Assert.DoesNotContain("drawn as a box", output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be rasterized", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);

        // The top list draws the name: the CJK face and the symbols face each got a page at its sizes.
        var pages = PagesLine().Match(run.StdOut);
        Assert.True(pages.Success, "no line about added atlas pages\n" + run.Describe());
        Assert.True(int.Parse(pages.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2, pages.Value);
    }

    [GeneratedRegex(@"Text: .*; (\d+) atlas pages of added characters")]
    private static partial Regex PagesLine();
}
