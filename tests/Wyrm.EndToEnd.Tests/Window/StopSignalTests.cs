/*
 * Starts the app, waits until its player has joined the arena, sends it a signal and checks that
 * it shuts down in order. Both tests run through StopsCleanly, which starts the process itself
 * because it needs the process id while the app is still running. Output arrives on other threads
 * and is passed over in concurrent collections. The verdict comes from the exit code and the log
 * file, read once the process has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// Ctrl+C and SIGTERM stop the real app as its close button does: it leaves the arena, stops the in-process
/// server, writes "Wyrm stopped" to the log file and exits 0.
/// </summary>
public sealed partial class StopSignalTests
{
    private const int SIGINT = 2;
    private const int SIGTERM = 15;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [DisplayFact]
    public Task Sigterm_StopsTheGameCleanly() => StopsCleanly(SIGTERM, "SIGTERM");

    [DisplayFact]
    public Task Sigint_StopsTheGameCleanly() => StopsCleanly(SIGINT, "SIGINT");

    private static async Task StopsCleanly(int signal, string name)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        using var temp = new TempFolder();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { AppProcess.AppDll, "--data-dir", temp["data"], "--join", "--name", "Signal" })
        {
            start.ArgumentList.Add(arg);
        }

        // The child inherits the test run's environment, so a value set there is removed and the
        // folder comes from --data-dir.
        start.Environment.Remove("WYRM_DATA_DIR");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        // Standard output only, consumed by the wait for the join; the queue below keeps both
        // streams for failure messages.
        var lines = new BlockingCollection<string>();
        var output = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                output.Enqueue(line);
                lines.Add(line);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                output.Enqueue(line);
            }
        };
        // Both streams are drained from here on, as a full pipe would block the app.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The player is in the arena once the in-process server has let the join in.
            var deadline = Stopwatch.StartNew();
            // TryTake waits up to 200 ms, so the deadline and an early exit are checked even while
            // the app prints nothing.
            while (!lines.TryTake(out var line, 200) || !line.Contains("joined as \"Signal\"", StringComparison.Ordinal))
            {
                Assert.True(deadline.Elapsed < Limit && !process.HasExited, "never joined:\n" + string.Join('\n', output));
            }

            // Zero means only that the signal was sent; the wait below shows whether the app acted
            // on it.
            Assert.Equal(0, Kill(process.Id, signal));
            using var cancel = new CancellationTokenSource(Limit);
            // Throws when the limit passes, which leads to the kill in the finally block.
            await process.WaitForExitAsync(cancel.Token);
        }
        finally
        {
            // Still running only after a failure above; without the kill the app would outlive the
            // test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        var all = string.Join('\n', output);
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{all}");
        var log = File.ReadAllText(Path.Combine(temp["data"], "wyrm.log"));
        Assert.Contains($"Wyrm: {name} received, stopping", log, StringComparison.Ordinal);
        // The player left with a close handshake, not by a connection cut under the server.
        Assert.DoesNotContain("connection lost", log, StringComparison.Ordinal);
        Assert.DoesNotContain("did not answer the close", log, StringComparison.Ordinal);
        Assert.Contains("[LocalServer] stopped", log, StringComparison.Ordinal);
        Assert.Contains("Wyrm stopped", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[E] ", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The return value is the only sign of failure, since SetLastError is not set.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
