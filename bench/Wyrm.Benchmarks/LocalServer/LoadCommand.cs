using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using ProtocolThread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Benchmarks.LocalServer;

/// <summary>
/// The load run: N headless scripted clients play over loopback WebSockets against the local server for a
/// while, then the figures are printed: how late the server's frames started (p50, p99, worst), bytes per
/// client per second, and disconnects (goal 0).
/// <c>dotnet run -c Release --project bench/Wyrm.Benchmarks -- load [--clients 100] [--seconds 30] [--bots 15]</c>
/// </summary>
internal static class LoadCommand
{
    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var clients = 100;
        var seconds = 30.0;
        var bots = 15;
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--clients": clients = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--bots": bots = int.Parse(value, CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (known: --clients N, --seconds S, --bots N)");
                    return 2;
            }
        }

        var warnings = 0;
        await using var host = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            WebSocketPort = 0,
            UdpPort = 0,
            Arena = new ArenaOptions { Bots = bots },

            // Every load client comes from loopback.
            MaxConnectionsPerAddress = Math.Max(16, clients),
            MaxClients = Math.Max(500, clients),
            LogSink = (level, line) =>
            {
                if (level != ServerLogLevel.Info)
                {
                    Interlocked.Increment(ref warnings);
                    Console.Error.WriteLine(line);
                }
            },
        });
        Console.WriteLine($"load: {clients} clients for {seconds} s against {host.WebSocketUrl} ({bots} bots)");

        var players = new List<LoadClient>();
        for (var i = 0; i < clients; i++)
        {
            players.Add(await LoadClient.ConnectAsync(host.WebSocketUrl, i));
        }

        // Measured from here: everyone is connected and has joined.
        var joinDeadline = Stopwatch.StartNew();
        while (players.Any(p => p.SnakeId == 0) && joinDeadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(10);
        }

        host.Stats.Clear();
        foreach (var p in players)
        {
            p.ResetCounters();
        }

        var framesAtStart = host.Arena.Frame;
        var clock = Stopwatch.StartNew();
        using var timer = new PeriodicTimer(TimeSpan.FromTicks(166_666));
        while (clock.Elapsed.TotalSeconds < seconds && await timer.WaitForNextTickAsync())
        {
            await Task.WhenAll(players.Select(p => p.TickAsync()));
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        var frames = host.Arena.Frame - framesAtStart;
        var bytes = players.Sum(p => p.BytesReceived);
        var disconnects = players.Count(p => p.Lost);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames run: {frames} in {elapsed:F1} s ({frames / elapsed:F1}/s, due {1e9 / host.Arena.Config._ServerFrameDurationMs:F1}/s)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame start lateness: p50 {host.Stats.Percentile(50).TotalMilliseconds:F3} ms, p99 {host.Stats.Percentile(99).TotalMilliseconds:F3} ms, max {host.Stats.Percentile(100).TotalMilliseconds:F3} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"received: {bytes / (double)clients / elapsed / 1024:F1} KiB per client per second ({bytes / 1024.0 / 1024.0:F1} MiB in all)"));
        Console.WriteLine($"deaths and restarts: {players.Sum(p => p.Deaths)}; disconnects: {disconnects}; server warnings: {warnings}");

        foreach (var p in players)
        {
            await p.DisposeAsync();
        }

        return disconnects == 0 ? 0 : 1;
    }

    /// <summary>One headless client: joins, sends one scripted move per server frame, acks what it got, restarts after a death.</summary>
    private sealed class LoadClient : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly int _index;
        private readonly Lock _lock = new();
        private readonly uint[] _acks = new uint[65];
        private readonly UserMoves _moves = new() { Moves = [], Threads = [] };
        private Task _receive = Task.CompletedTask;
        private uint _nextMove = 1;
        private uint _lastProcessed;
        private uint _maxReceived;
        private bool _rejoin;
        private bool _closing;

        private LoadClient(int index)
        {
            _index = index;
        }

        public uint SnakeId { get; private set; }

        public long BytesReceived { get; private set; }

        public int Deaths { get; private set; }

        public bool Lost { get; private set; }

        public static async Task<LoadClient> ConnectAsync(Uri url, int index)
        {
            var client = new LoadClient(index);
            await client._socket.ConnectAsync(url, CancellationToken.None);
            client._receive = Task.Run(client.ReceiveAsync);
            await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = $"Load {index}" });
            return client;
        }

        public void ResetCounters()
        {
            lock (_lock)
            {
                BytesReceived = 0;
            }
        }

        public async Task TickAsync()
        {
            if (Lost || _socket.State != WebSocketState.Open)
            {
                return;
            }

            bool rejoin;
            lock (_lock)
            {
                rejoin = _rejoin;
                _rejoin = false;
            }

            if (rejoin)
            {
                await SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = $"Load {_index}" });
                return;
            }

            if (SnakeId == 0)
            {
                return;
            }

            // A slow weave: a stretch to the left, a stretch straight, a stretch to the right.
            var id = _nextMove++;
            var phase = (id / 40) % 3;
            var direction = phase == 0 ? Direction.DIRECTION_LEFT : phase == 1 ? Direction.DIRECTION_NONE : Direction.DIRECTION_RIGHT;
            var moves = _moves.Moves!;
            lock (_lock)
            {
                // Every move the server has not said it received, newest first, as the game client sends them.
                moves.Clear();
                for (var m = id; m > _maxReceived && m > 0 && moves.Count < 60; m--)
                {
                    moves.Add(new UserMove { Id = m, Direction = direction, IsBoosted = false });
                }

                _moves.Threads!.Clear();
                for (var t = 1u; t <= 4; t++)
                {
                    _moves.Threads.Add(new ProtocolThread { Id = t, SnapshotId = _acks[t] });
                }

                _moves.SnakeId = SnakeId;
                _moves.MaxMoveId = id;
                _moves.LastProcessedServerMoveId = _lastProcessed;
            }

            await SendAsync(ServerRequestCode.USER_MOVES, _moves);
        }

        public async ValueTask DisposeAsync()
        {
            _closing = true;
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
                _socket.Abort();
            }

            await _receive.WaitAsync(TimeSpan.FromSeconds(2)).ContinueWith(_ => { }, TaskScheduler.Default);
            _socket.Dispose();
        }

        private async Task SendAsync<T>(ServerRequestCode code, T record)
        {
            try
            {
                await _socket.SendAsync(FrameCodec.EncodeRequestFrame(code, record), WebSocketMessageType.Binary, true, CancellationToken.None);
            }
            catch (WebSocketException)
            {
                Lost = true;
            }
        }

        private async Task ReceiveAsync()
        {
            var buffer = new byte[1 << 20];
            try
            {
                while (true)
                {
                    var total = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        result = await _socket.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None);
                        total += result.Count;
                    }
                    while (!result.EndOfMessage);

                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }

                    Handle(FrameCodec.DecodeResponse(buffer.AsMemory(0, total)), total);
                }
            }
            catch (Exception e) when (e is WebSocketException or MessageCodecException)
            {
                if (!_closing)
                {
                    Console.Error.WriteLine($"client {_index}: {e.Message}");
                }
            }

            if (!_closing)
            {
                Lost = true;
            }
        }

        private void Handle(DecodedResponse message, int size)
        {
            lock (_lock)
            {
                BytesReceived += size;
                switch (message.Record)
                {
                    case SnakeInitialized init:
                        SnakeId = init.SnakeId;
                        _nextMove = 1;
                        _lastProcessed = 0;
                        _maxReceived = 0;
                        break;
                    case UserDie die when die.Id == SnakeId:
                        SnakeId = 0;
                        Deaths++;
                        _rejoin = true;
                        break;
                    case SpaceDirty dirty when dirty.ThreadId < _acks.Length:
                        _acks[dirty.ThreadId] = Math.Max(_acks[dirty.ThreadId], dirty.SnapshotId);
                        break;
                    case MovesReconciliation verdict when verdict.SnakeId == SnakeId:
                        _maxReceived = Math.Max(_maxReceived, verdict.MaxReceivedMoveId);
                        if (verdict._Moves is { Count: > 0 } applied)
                        {
                            _lastProcessed = Math.Max(_lastProcessed, applied[^1].Id);
                        }

                        break;
                }
            }
        }
    }
}
