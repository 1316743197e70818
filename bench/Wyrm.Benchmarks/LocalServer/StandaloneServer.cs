/*
 * Runs the server under dotnet as a child process and exposes its address, memory and stderr
 * output. StartAsync is the only way to get an instance: it waits for the line announcing the
 * address, then keeps both output pipes drained. The warning list is filled from stderr callbacks
 * while callers read it, so access goes through its lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Wyrm.Benchmarks.LocalServer;

/// <summary>The standalone local server as a process of its own, so its memory is its own.</summary>
internal sealed partial class StandaloneServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _warnings = [];

    private StandaloneServer(Process process, Uri url)
    {
        _process = process;
        Url = url;
    }

    public Uri Url { get; }

    /// <summary>The server's warning and error lines so far.</summary>
    public List<string> Warnings
    {
        get
        {
            // Copied under the lock, so callers can enumerate the result while new lines arrive.
            lock (_warnings)
            {
                return [.. _warnings];
            }
        }
    }

    /// <summary>The server's Wyrm.LocalServer.dll beside the benchmarks, or the one given.</summary>
    public static async Task<StandaloneServer> StartAsync(string? dll, params string[] args)
    {
        dll ??= Path.Combine(AppContext.BaseDirectory, "Wyrm.LocalServer.dll");
        var process = Process.Start(new ProcessStartInfo("dotnet", [dll, "--port", "0", "--udp-port", "0", .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Port 0 leaves the address unknown until the server prints it, so the first output line
        // must carry it. Waiting over 30 seconds throws TimeoutException; an early exit gives
        // null, which fails the match below.
        var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        var match = Address().Match(first ?? "");
        if (!match.Success)
        {
            process.Kill();
            throw new InvalidOperationException($"the server did not start: {first}");
        }

        var server = new StandaloneServer(process, new Uri(match.Groups[1].Value));
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (server._warnings)
                {
                    server._warnings.Add(line);
                }
            }
        };
        process.BeginErrorReadLine();
        // Nobody needs the remaining output, but a full pipe would block the server's writes.
        _ = DrainAsync(process.StandardOutput);
        return server;
    }

    /// <summary>Resident memory in bytes, from /proc.</summary>
    public long Rss()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // For "VmRSS: 51200 kB" this drops the six-character label and the unit, then
                // returns 51200 * 1024 = 52428800. Without such a line the method returns 0.
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }

    private static async Task DrainAsync(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is not null)
        {
        }
    }

    [GeneratedRegex(@"arena at (ws://\S+/arena)")]
    private static partial Regex Address();
}
