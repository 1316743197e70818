/*
 * Runs the built server in a child process and judges it only by what an outside observer sees:
 * its output, its exit code and its WebSocket. Start launches the server's assembly with the given
 * arguments and redirects both output streams. The option tests read a stream to its end and then
 * check the exit code. The signal test takes the arena's address from the first output line,
 * connects a client, and follows the shutdown through the close handshake to the last line.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Wyrm.LocalServer.Tests;

/// <summary>The standalone server as a process of its own, as `dotnet run --project src/Wyrm.LocalServer` starts it.</summary>
public sealed partial class StandaloneTests
{
    [Fact]
    public async Task Help_ListsTheOptionsAndExits()
    {
        using var process = Start("--help");
        // Reading to the end comes before the wait for exit: a child whose redirected pipe is full
        // blocks on its next write and would not exit.
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("--lan", output, StringComparison.Ordinal);
        Assert.Contains("--chaos SETTINGS", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task BadOption_ExitsWithAClearMessage()
    {
        using var process = Start("--bots", "lots");
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(2, process.ExitCode);
        Assert.Equal("error: --bots: \"lots\" is not a whole number", error.Trim());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public async Task InterruptOrTerminationRequest_StopsTheServerCleanly_ClosingItsClients(int signal)
    {
        // Kill binds to libc, so on other systems both cases return here and count as passed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        using var process = Start("--port", "0", "--udp-port", "0", "--bots", "2");
        var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        // Port 0 lets the system pick a free port, so the address is known only from this line.
        // Group 1 captures the whole URL, and a missing line becomes "" and fails the match.
        var started = Regex.Match(first ?? "", @"^\[LocalServer\] arena at (ws://127\.0\.0\.1:\d+/arena) and UDP port \d+; 2 bots, 4 threads$");
        Assert.True(started.Success, first);
        using var client = new ClientWebSocket();
        await client.ConnectAsync(new Uri(started.Groups[1].Value), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));

        // Ctrl+C sends SIGINT; a service manager sends SIGTERM.
        Assert.Equal(0, Kill(process.Id, signal));
        var buffer = new byte[1 << 16];
        ValueWebSocketReceiveResult result;
        // Game frames may still come before the close, so they are read and dropped until it
        // arrives.
        do
        {
            result = await client.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        }
        while (result.MessageType != WebSocketMessageType.Close);

        Assert.Equal((WebSocketCloseStatus.NormalClosure, "server stopped"), (client.CloseStatus, client.CloseStatusDescription));
        // The client's own close frame completes the handshake, and only after it does the test
        // expect the rest of the output and the exit.
        await client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
        var rest = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("[LocalServer] stopped", rest, StringComparison.Ordinal);
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wyrm.LocalServer.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
