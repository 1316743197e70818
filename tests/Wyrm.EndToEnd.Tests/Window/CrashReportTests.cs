using System.Text.RegularExpressions;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>A crash leaves a report in the data folder and says where on the console, in two lines and no stack trace.</summary>
public sealed partial class CrashReportTests
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    [DisplayFact]
    public async Task CrashInTheFrameLoop_WritesAReportIntoTheDataFolderAndNamesIt()
    {
        Assert.True(Display.IsAvailable, "CI=true but DISPLAY is not set: the crash test must run under xvfb-run");
        using var temp = new TempFolder();
        var data = temp["data"];

        var run = await AppProcess.RunAsync(
            ["--data-dir", data, "--no-intro", "--exit-after-frames", "120"],
            RunLimit,
            new Dictionary<string, string?> { ["WYRM_CRASH_DRILL"] = "20" });

        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 1, run.Describe());

        // The machine's own warnings (no audio device here) may come first; the crash's are the game's last two lines.
        var told = run.ErrorLines.Where(line => line.StartsWith("Wyrm: ", StringComparison.Ordinal)).ToArray();
        Assert.True(told.Length == 2, run.Describe());
        Assert.Equal(told, run.ErrorLines[^2..]);
        Assert.Equal("Wyrm: stopped by an unexpected error: InvalidOperationException: crash drill at frame 20 (WYRM_CRASH_DRILL)", told[0]);
        var named = ReportPath().Match(told[1]);
        Assert.True(named.Success, run.Describe());
        Assert.DoesNotContain("   at ", run.StdOut + run.StdErr, StringComparison.Ordinal);

        var report = named.Groups["path"].Value;
        Assert.Equal(Path.GetFullPath(data), Path.GetDirectoryName(report));
        Assert.Matches(@"^crash-\d{8}-\d{6}\.txt$", Path.GetFileName(report));
        var text = await File.ReadAllTextAsync(report);
        Assert.StartsWith("Wyrm crash report\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains($"Version: {ReleaseVersion()}\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Matches(@"\nOS: \S.*\n", text);

        // The log's last lines, as the log file has them, before the exception with its stack.
        var lines = text[text.IndexOf("Last log lines", StringComparison.Ordinal)..text.IndexOf("Exception:", StringComparison.Ordinal)];
        Assert.Contains("[I] Wyrm started: window", lines, StringComparison.Ordinal);
        var exception = text[text.IndexOf("Exception:", StringComparison.Ordinal)..];
        Assert.Contains("System.InvalidOperationException: crash drill at frame 20", exception, StringComparison.Ordinal);
        Assert.Contains("   at Wyrm.App.DesktopApp.Run", exception, StringComparison.Ordinal);
    }

    /// <summary>The version the release is built with, from the one place it is set.</summary>
    internal static string ReleaseVersion()
    {
        var root = AppProcess.FindRepositoryRoot() ?? throw new DirectoryNotFoundException("no Wyrm.slnx above the tests");
        var props = File.ReadAllText(Path.Combine(root, "Directory.Build.props"));
        return VersionElement().Match(props).Groups[1].Value;
    }

    [GeneratedRegex("^Wyrm: a crash report was written to '(?<path>[^']+)' \\(nothing was sent anywhere\\)$")]
    private static partial Regex ReportPath();

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();
}
