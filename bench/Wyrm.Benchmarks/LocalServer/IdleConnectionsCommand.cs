/*
 * Measures how a server without bots treats open but silent connections, and whether they keep a
 * newcomer out. RunAsync starts the server, opens the idle sockets one after another and leaves
 * each to a HoldAsync task, then has JoinAsync try to get one player in. After that it polls until
 * the hold tasks have finished or the time is up, and prints the figures. The tasks share one
 * stopwatch, so the end times they return are on the same scale.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.LocalServer;

/// <summary>
/// Connections that never join, against the standalone server: N of them from several loopback addresses
/// (each answers pings, so only the join deadline can end it), then one player who joins. It reports how many
/// the server took, whether the player got in, and how long the idle ones were held.
/// </summary>
internal static class IdleConnectionsCommand
{
    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var count = 500;
        var seconds = 30.0;
        string? server = null;
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--connections": count = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--server": server = value; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (known: --connections N, --seconds S, --server PATH-TO-Wyrm.LocalServer.dll)");
                    return 2;
            }
        }

        await using var process = await StandaloneServer.StartAsync(server, "--bots", "0");
        // Started before the first handshake: the end times and the time limit below count from
        // here, not from the moment each connection was opened.
        var clock = Stopwatch.StartNew();
        var idle = new List<Task<TimeSpan>>();
        var refused = 0;
        for (var i = 0; i < count; i++)
        {
            try
            {
                var (tcp, socket) = await LoopbackWebSocket.ConnectAsync(process.Url, IPAddress.Parse($"127.0.0.{2 + (i / 16)}"), 65536);
                // Not awaited: the task reads in the background while the next connection is
                // opened, and it owns the TCP client from here on.
                idle.Add(HoldAsync(tcp, socket, clock));
            }
            catch (IOException)
            {
                refused++;
            }
        }

        var player = await JoinAsync(process.Url);
        while (clock.Elapsed.TotalSeconds < seconds && idle.Any(t => !t.IsCompleted))
        {
            await Task.Delay(100);
        }

        // Only finished tasks are asked for their result, so nothing blocks here. The sorted list
        // gives the first, median and last by index; with four entries the median is the third.
        var ended = idle.Where(t => t.IsCompleted).Select(t => t.Result.TotalSeconds).Order().ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"idle connections: {count} opened, {idle.Count} taken, {refused} refused at the handshake");
        Console.WriteLine($"a player arriving after them: {player}");
        Console.WriteLine(ended.Count == 0
            ? string.Create(inv, $"idle connections ended by the server: none in {seconds} s")
            : string.Create(inv, $"idle connections ended by the server: {ended.Count} of {idle.Count}, after {ended[0]:F1} s (first), {ended[ended.Count / 2]:F1} s (median), {ended[^1]:F1} s (last); still held: {idle.Count - ended.Count}"));
        Console.WriteLine($"server warning lines: {process.Warnings.Count}");
        return 0;
    }

    /// <summary>Reads (and so answers pings) until the server ends the connection; returns when that was.</summary>
    private static async Task<TimeSpan> HoldAsync(TcpClient tcp, WebSocket socket, Stopwatch clock)
    {
        using var _ = tcp;
        var buffer = new byte[1 << 16];
        try
        {
            // What arrives is thrown away, for only the end matters. A close message ends the
            // loop, and a connection cut without one ends it through the catch below; both count
            // as ended by the server.
            while ((await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None)).MessageType != WebSocketMessageType.Close)
            {
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
        }

        return clock.Elapsed;
    }

    private static async Task<string> JoinAsync(Uri url)
    {
        try
        {
            var (tcp, socket) = await LoopbackWebSocket.ConnectAsync(url, IPAddress.Parse("127.0.1.1"), 65536);
            using var _ = tcp;
            await socket.SendAsync(FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Player" }), WebSocketMessageType.Binary, true, CancellationToken.None);
            var buffer = new byte[1 << 20];
            // One limit of ten seconds for the whole wait, not for each message. When it runs out,
            // the pending receive is cancelled and the outcome is reported as failed.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (true)
            {
                var total = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(total), timeout.Token);
                    total += result.Count;
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return "closed before its join was answered";
                }

                // Other messages may come before the answer to the join; they are decoded, ignored
                // and overwritten by the next one.
                if (FrameCodec.DecodeResponse(buffer.AsSpan(0, total).ToArray()).Record is UserJoinAck ack)
                {
                    socket.Abort();
                    return ack.IsSuccess ? "joined" : $"join refused: {ack.Error}";
                }
            }
        }
        catch (IOException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            return $"failed: {e.Message}";
        }
    }
}
