/*
 * Measures what unread output costs the server by holding its connections open while draining them
 * more slowly than it may write. RunAsync reads the options, starts the server process, takes an
 * idle reading, joins the readers one by one, then polls memory and prints a report. Each
 * SlowReader opens its socket through LoopbackWebSocket, sends a join request and reads on in an
 * unawaited task. That task reports back only through EndedAt, timed by the stopwatch all readers
 * share. The report must be computed before the readers are disposed, because disposal ends
 * connections too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.RegularExpressions;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.LocalServer;

/// <summary>
/// Memory of the standalone server under slow readers: it starts the server as a process of its own, joins
/// N players that each take a few hundred bytes of their stream a second (from several loopback addresses,
/// 16 to an address), and samples the server's resident memory until the readers are gone or time is up.
/// </summary>
internal static class SlowReadersCommand
{
    /// <summary>
    /// Returns 2 on an unknown option, before any process is started, and 0 after a full run.
    /// Options are read as name and value pairs, and a malformed number throws from Parse.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var readers = 200;
        var seconds = 40.0;
        string? server = null;
        // Kept as text, like the bot count, because both are only handed on to the server's
        // command line and printed.
        var food = "5000";
        var bots = "15";
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--readers": readers = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--server": server = value; break;
                case "--food": food = value; break;
                case "--bots": bots = value; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (known: --readers N, --seconds S, --food N, --bots N, --server PATH-TO-Wyrm.LocalServer.dll)");
                    return 2;
            }
        }

        // The await using kills the server on every way out of the method, exceptions included.
        await using var process = await StandaloneServer.StartAsync(server, "--food", food, "--bots", bots);
        var url = process.Url;
        // Gives the server a second without players before the idle reading that the peak is
        // compared with.
        await Task.Delay(1000);
        var idle = process.Rss();

        // Started before the joins, so the time spent connecting counts towards the run's length
        // and each EndedAt.
        var clock = Stopwatch.StartNew();
        var clients = new List<SlowReader>();
        for (var i = 0; i < readers; i++)
        {
            clients.Add(await SlowReader.StartAsync(url, IPAddress.Parse($"127.0.0.{2 + (i / 16)}"), i, clock));
        }

        var peak = idle;
        var sampled = 0L;
        // Samples four times a second at most, and stops early once every reader has an end time.
        while (clock.Elapsed.TotalSeconds < seconds && clients.Any(c => c.EndedAt is null))
        {
            var rss = process.Rss();
            peak = Math.Max(peak, rss);
            sampled = rss;
            await Task.Delay(250);
        }

        // Sorted ascending, so the first, middle and last elements give the report's figures. For
        // an even count the median is the upper middle one: of 4 values, index 2. Taken before the
        // Dispose calls below, which would otherwise set end times of their own.
        var ended = clients.Where(c => c.EndedAt is not null).Select(c => c.EndedAt!.Value.TotalSeconds).Order().ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"slow readers: {readers}, each taking {SlowReader.BytesPerSecond} B/s, for up to {seconds} s; {food} food, {bots} bots"));
        Console.WriteLine(string.Create(inv, $"server RSS: idle {idle / 1048576.0:F1} MiB, peak {peak / 1048576.0:F1} MiB, last sample {sampled / 1048576.0:F1} MiB"));
        Console.WriteLine(ended.Count == 0
            ? "connections ended by the server: none"
            : string.Create(inv, $"connections ended by the server: {ended.Count} of {readers}, after {ended[0]:F1} s (first), {ended[ended.Count / 2]:F1} s (median), {ended[^1]:F1} s (last)"));
        // One copy serves both counts, so they describe the same set of lines even if the server
        // is still writing.
        var warnings = process.Warnings;
        Console.WriteLine($"server warning lines: {warnings.Count}; dropped for not taking frames: {warnings.Count(w => w.Contains("stopped taking frames", StringComparison.Ordinal))}");

        foreach (var c in clients)
        {
            c.Dispose();
        }

        return 0;
    }

    /// <summary>A player whose socket has a small receive buffer and who reads it slowly.</summary>
    private sealed class SlowReader : IDisposable
    {
        /// <summary>
        /// A ceiling, not an exact rate: a receive may return less than a full chunk, and the pause
        /// follows regardless.
        /// </summary>
        public const int BytesPerSecond = 2048;
        private const int Chunk = 256;

        private readonly TcpClient _tcp;
        private readonly Stopwatch _clock;
        private WebSocket? _socket;

        private SlowReader(TcpClient tcp, Stopwatch clock)
        {
            _tcp = tcp;
            _clock = clock;
        }

        /// <summary>When the server ended the connection, since the run began.</summary>
        public TimeSpan? EndedAt { get; private set; }

        /// <summary>
        /// Sends the join request before reading begins, then leaves the read loop running
        /// unawaited. The returned reader owns the TCP client and the socket until it is disposed.
        /// </summary>
        public static async Task<SlowReader> StartAsync(Uri url, IPAddress from, int index, Stopwatch clock)
        {
            // The 4096-byte receive buffer keeps little unread data on this side, so the backlog
            // reaches the server sooner.
            var (tcp, socket) = await LoopbackWebSocket.ConnectAsync(url, from, 4096);
            var reader = new SlowReader(tcp, clock) { _socket = socket };
            await reader._socket.SendAsync(FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = $"Slow {index}" }), WebSocketMessageType.Binary, true, CancellationToken.None);
            _ = reader.ReadSlowlyAsync();
            return reader;
        }

        public void Dispose()
        {
            _socket?.Abort();
            _tcp.Dispose();
        }

        /// <summary>
        /// Runs until a close message arrives or the connection fails; both paths fall through to
        /// setting EndedAt, which is how RunAsync learns of the end.
        /// </summary>
        private async Task ReadSlowlyAsync()
        {
            var buffer = new byte[Chunk];
            try
            {
                while (true)
                {
                    var result = await _socket!.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }

                    // 1000 * 256 / 2048 = 125 ms, or at most eight chunks a second. Multiplying
                    // first matters: 256 / 2048 alone is 0 in integer arithmetic.
                    await Task.Delay(1000 * Chunk / BytesPerSecond);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
            }

            EndedAt = _clock.Elapsed;
        }
    }
}

/// <summary>A WebSocket client over a TCP socket bound to a chosen loopback address, with a chosen receive buffer.</summary>
internal static class LoopbackWebSocket
{
    /// <summary>
    /// Connects to the IPv4 loopback whatever host the URL names; only its port, path and authority
    /// are used. On success the caller owns both returned objects, and on any failure the TCP
    /// client is disposed and the exception passes on.
    /// </summary>
    public static async Task<(TcpClient Tcp, WebSocket Socket)> ConnectAsync(Uri url, IPAddress from, int receiveBuffer)
    {
        // Port 0 lets the system pick a free local port. The buffer size is set before connecting
        // so that it already applies when the TCP window is negotiated.
        var tcp = new TcpClient(new IPEndPoint(from, 0)) { ReceiveBufferSize = receiveBuffer };
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, url.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"GET {url.AbsolutePath} HTTP/1.1\r\nHost: {url.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"));

            // Read the handshake's answer byte by byte, so nothing of the stream after it is taken.
            var header = new StringBuilder();
            var one = new byte[1];
            // Stops at the blank line that ends the headers, or when the stream ends; a partial
            // answer then goes to the status check.
            while (!header.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
            {
                header.Append((char)one[0]);
            }

            if (!header.ToString().StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
            {
                throw new IOException($"handshake refused: {header.ToString().Split('\r')[0]}");
            }

            // The upgraded stream is wrapped as the client side, and the infinite interval turns
            // off keep-alive traffic.
            return (tcp, WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = Timeout.InfiniteTimeSpan }));
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }
}
