using System.Net;
using System.Net.Sockets;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The real app pointed at a game server that does not answer: it keeps running, shows the lost-connection
/// window in its own words (no window text falls back to its key) before any game was joined, and ends cleanly.
/// </summary>
public sealed class UnreachableServerTests
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    [DisplayFact]
    public async Task Game_WithAnUnreachableServer_ShowsTheLostConnectionWindowWithItsTexts()
    {
        using var temp = new TempFolder();
        var run = await AppProcess.RunAsync(
            ["--data-dir", temp["data"], "--no-intro", "--join", "--no-local-server", "--server", $"ws://127.0.0.1:{ClosedPort()}/arena", "--exit-after-frames", "120"],
            RunLimit);

        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 0, run.Describe());
        var output = run.StdOut + run.StdErr;
        Assert.Contains("[ServerManager] Error: ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Localization] no text for", output, StringComparison.Ordinal);

        // The player reads what failed, once per failure; the stack frames are in the log file only.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.Contains("   at ", File.ReadAllText(Path.Combine(temp["data"], "wyrm.log")), StringComparison.Ordinal);
    }

    /// <summary>A loopback port that was free a moment ago and has no listener now.</summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
