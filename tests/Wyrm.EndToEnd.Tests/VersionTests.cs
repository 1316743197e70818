using System.Diagnostics;
using Wyrm.EndToEnd.Tests.Support;
using Wyrm.EndToEnd.Tests.Window;

namespace Wyrm.EndToEnd.Tests;

/// <summary>The game and both servers print the release's version, from the one place it is set.</summary>
public sealed class VersionTests
{
    [Theory]
    [InlineData("Wyrm")]
    [InlineData("Wyrm.LocalServer")]
    [InlineData("Wyrm.Backend")]
    public async Task Version_PrintsTheProgramAndTheReleaseVersion(string program)
    {
        // The servers sit beside the game in its output folder, as in the release.
        var dll = Path.Combine(Path.GetDirectoryName(AppProcess.AppDll)!, program + ".dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--version");
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(limit.Token);

        Assert.Equal(0, process.ExitCode);
        Assert.Equal($"{program} {CrashReportTests.ReleaseVersion()}", (await output).TrimEnd());
        Assert.Equal(string.Empty, await errors);
    }
}
