/*
 * Runs the server in this process and its players in child processes, then combines what both
 * sides counted. RunAsync starts the host and the children, waits for "ready" from each, clears
 * the server's counters, says "go" and collects one "result" line per child. In a child,
 * RunClientsAsync connects its LoadClients, ticks them all on one timer and writes their summed
 * ClientTally. Each LoadClient has a receive loop that updates the state its ticks send from. The
 * order ready, clear, go matters: it keeps connecting and joining out of the server's figures.
 */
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
/// while, then the figures are printed: how late the server's frames started (p50, p99, worst), where the
/// frame thread spent its time, the server process's CPU use, bytes per client per second by message, and
/// disconnects (goal 0). The clients run in child processes of their own (<c>load-clients</c>), so that the
/// server's CPU use and its garbage collections are its own.
/// <c>dotnet run -c Release --project bench/Wyrm.Benchmarks -- load [--clients 100] [--seconds 30] [--bots 15] [--client-processes 2]</c>
/// </summary>
internal static class LoadCommand
{
    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        // The defaults, replaced by name and value pairs from the arguments. The exit code is 2
        // for an unknown option, 1 when a child fails or a client is lost, and 0 otherwise.
        var clients = 100;
        var seconds = 30.0;
        var bots = 15;
        var processes = 2;
        for (var i = 0; i + 1 < args.Count; i += 2)
        {
            var value = args[i + 1];
            switch (args[i])
            {
                case "--clients": clients = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
                case "--bots": bots = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "--client-processes": processes = Math.Max(1, int.Parse(value, CultureInfo.InvariantCulture)); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (known: --clients N, --seconds S, --bots N, --client-processes N)");
                    return 2;
            }
        }

        var warnings = 0;
        // Port 0 lets the system pick a free port, so the address to connect to is known only from
        // the started host. Both connection limits grow with the number of clients; otherwise the
        // server's own limits could turn load clients away and the run would measure that.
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
                    // Log lines can come from several threads at once, hence the atomic increment.
                    Interlocked.Increment(ref warnings);
                    Console.Error.WriteLine(line);
                }
            },
        });
        Console.WriteLine($"load: {clients} clients in {processes} processes for {seconds} s against {host.WebSocketUrl} ({bots} bots)");

        var children = new List<ClientProcess>();
        var first = 0;
        for (var i = 0; i < processes; i++)
        {
            // Shares what is left among the processes that are left, so no client is lost to
            // rounding. 100 clients in 3 processes give 100 / 3 = 33, then 67 / 2 = 33, then 34 /
            // 1 = 34, with first indexes 0, 33 and 66.
            var count = (clients - first) / (processes - i);
            children.Add(ClientProcess.Start(host.WebSocketUrl, first, count, seconds));
            first += count;
        }

        foreach (var child in children)
        {
            // All children must be ready before any of them is told to go, so a slow one delays
            // the start for everyone and the measured stretch has the full load from its
            // beginning.
            if (!await child.WaitForAsync("ready"))
            {
                Console.Error.WriteLine("a client process ended before its clients had joined");
                return 1;
            }
        }

        // Measured from here: everyone is connected and has joined.
        host.Stats.Clear();
        host.Arena.Profile.Clear();
        host.Arena.Traffic.Clear();
        // The frame number, CPU time, pause time and collection counts run on from the start of
        // the process and can't be cleared like the counters above. Their values are kept here and
        // subtracted at the end.
        var framesAtStart = host.Arena.Frame;
        var process = Process.GetCurrentProcess();
        var cpuAtStart = process.TotalProcessorTime;
        var gcPauseAtStart = GC.GetTotalPauseDuration();
        var gcAtStart = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var clock = Stopwatch.StartNew();
        foreach (var child in children)
        {
            child.Go();
        }

        var results = new List<ClientTally>();
        foreach (var child in children)
        {
            // The children play at the same time, so reading them in turn costs nothing: a result
            // line that is already written waits in the pipe. The clock is read after the last
            // one.
            if (await child.ResultAsync() is not { } tally)
            {
                Console.Error.WriteLine("a client process ended without its figures");
                return 1;
            }

            results.Add(tally);
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        // Process caches what it has read; without the refresh the second CPU reading could repeat
        // the first and the difference would be zero.
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpuAtStart).TotalSeconds;
        var gcPause = (GC.GetTotalPauseDuration() - gcPauseAtStart).TotalMilliseconds;
        var frames = host.Arena.Frame - framesAtStart;
        var all = ClientTally.Sum(results);
        var traffic = host.Arena.Traffic;
        // The due rate is 1e9 divided by the configured duration, so that value is taken as
        // nanoseconds in spite of the ending of its name: 16,666,667 gives 60.0 frames a second.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames run: {frames} in {elapsed:F1} s ({frames / elapsed:F1}/s, due {1e9 / host.Arena.Config._ServerFrameDurationMs:F1}/s)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame start lateness: p50 {host.Stats.Percentile(50).TotalMilliseconds:F3} ms, p99 {host.Stats.Percentile(99).TotalMilliseconds:F3} ms, max {host.Stats.Percentile(100).TotalMilliseconds:F3} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"received: {all.Bytes / (double)clients / elapsed / 1024:F1} KiB per client per second ({all.Bytes / 1024.0 / 1024.0:F1} MiB in all)"));
        PrintDeltaSavings(traffic, clients, elapsed);
        Console.WriteLine($"deaths and restarts: {all.Deaths}; disconnects: {all.Lost}; server warnings: {warnings}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server CPU: {cpu / elapsed:F2} cores (of {Environment.ProcessorCount}); GC: {GC.CollectionCount(0) - gcAtStart.Item1}/{GC.CollectionCount(1) - gcAtStart.Item2}/{GC.CollectionCount(2) - gcAtStart.Item3} collections (gen 0/1/2), {gcPause:F0} ms paused"));
        PrintStages(host.Arena.Profile, elapsed);
        PrintCodes(all, clients, elapsed);
        foreach (var child in children)
        {
            await child.DisposeAsync();
        }

        // A lost connection fails the run through the exit code, so a script can check the goal of
        // no disconnects without reading the text.
        return all.Lost == 0 ? 0 : 1;
    }

    /// <summary>
    /// The clients' side of the load run, in a child process: connects, waits until every client has joined and
    /// says "ready", plays from "go" for the given time, then prints its figures as one "result" line.
    /// </summary>
    public static async Task<int> RunClientsAsync(IReadOnlyList<string> args)
    {
        // The four values are read by position, in the order in which ClientProcess.Start adds
        // them after the command name. A change there must be made here too.
        var url = new Uri(args[0]);
        var first = int.Parse(args[1], CultureInfo.InvariantCulture);
        var count = int.Parse(args[2], CultureInfo.InvariantCulture);
        var seconds = double.Parse(args[3], CultureInfo.InvariantCulture);
        var players = new List<LoadClient>();
        for (var i = 0; i < count; i++)
        {
            players.Add(await LoadClient.ConnectAsync(url, first + i));
        }

        var joinDeadline = Stopwatch.StartNew();
        // A snake id of 0 means not in the game yet. The wait ends after 20 seconds even if some
        // clients are still without a snake, and the process then reports ready with those that
        // have one.
        while (players.Any(p => p.SnakeId == 0) && joinDeadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            await Task.Delay(10);
        }

        Console.WriteLine("ready");
        // Standard input ends with null when the parent has gone, which also differs from "go", so
        // an abandoned child stops here instead of playing on.
        if (await Console.In.ReadLineAsync() != "go")
        {
            return 2;
        }

        foreach (var p in players)
        {
            p.ResetCounters();
        }

        var clock = Stopwatch.StartNew();
        // 166,666 ticks of 100 ns are 16.6666 ms, about 60 moves a second for each client.
        using var timer = new PeriodicTimer(TimeSpan.FromTicks(166_666));
        while (clock.Elapsed.TotalSeconds < seconds && await timer.WaitForNextTickAsync())
        {
            // The next tick waits until every client's send is done. A client therefore never has
            // two sends under way, which WebSocket doesn't allow, and its reused moves record
            // isn't refilled while it is being encoded.
            await Task.WhenAll(players.Select(p => p.TickAsync()));
        }

        var tally = new ClientTally();
        foreach (var p in players)
        {
            p.AddTo(tally);
        }

        Console.WriteLine(tally.Format());
        foreach (var p in players)
        {
            await p.DisposeAsync();
        }

        return 0;
    }

    private static void PrintDeltaSavings(ArenaTraffic traffic, int clients, double elapsed)
    {
        // Turns a total in bytes into KiB per client per second. With 100 clients and 30 seconds,
        // 307,200,000 bytes become 100 KiB.
        var perClient = 1.0 / clients / elapsed / 1024;
        var sent = traffic.WorldDeltaBytes;
        var absolute = traffic.WorldDeltaAbsoluteBytes;
        // The traffic that isn't world deltas costs the same either way, so it is added to both
        // sides of the second ratio. With 120 bytes in all, 80 of them deltas that would take 160
        // as absolute entries, the others are 40 and the ratio is 120 / 200 = 0.60, while the
        // deltas alone show 0.50.
        var others = Math.Max(0, traffic.AllBytes - sent);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"world deltas: {sent * perClient:F1} KiB per client per second, {traffic.DeltaEntries * 100.0 / Math.Max(1, traffic.Entries):F0} % of {traffic.Entries / (double)clients / elapsed:F0} entries a second delta-coded; every entry absolute: {absolute * perClient:F1} KiB (sent / absolute {sent / (double)Math.Max(1, absolute):F2})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all traffic sent: {traffic.AllBytes * perClient:F1} KiB per client per second; with every entry absolute {(absolute + others) * perClient:F1} KiB (ratio {traffic.AllBytes / (double)Math.Max(1, absolute + others):F2})"));
    }

    private static void PrintStages(FrameProfile profile, double elapsed)
    {
        // At least 1, so that a profile without frames prints zeros instead of dividing by zero.
        var frames = Math.Max(1, profile.Frames);
        var total = profile.Total;
        // Busy time over wall time is the share of one core: 60 frames a second of 2 ms each print
        // as 0.12.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame thread: {total.TotalMilliseconds / frames:F2} ms per frame on average ({total.TotalSeconds / elapsed:F2} of a core busy), longest {profile.Longest.TotalMilliseconds:F1} ms"));
        var parts = new List<string>();
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{stage} {profile.TimeIn(stage).TotalMilliseconds / frames:F3}"));
        }

        Console.WriteLine($"  ms per frame by stage: {string.Join(", ", parts)}");
    }

    private static void PrintCodes(ClientTally all, int clients, double elapsed)
    {
        // The largest consumers of bandwidth come first, sorted by bytes and not by number of
        // messages.
        var parts = all.ByCode.OrderByDescending(e => e.Value.Bytes)
            .Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Key} {e.Value.Bytes / (double)clients / elapsed / 1024:F1} KiB/s in {e.Value.Count / (double)clients / elapsed:F1} msg/s"));
        Console.WriteLine($"  received per client by message: {string.Join(", ", parts)}");
    }

    /// <summary>What a group of clients received and lived through.</summary>
    private sealed class ClientTally
    {
        public long Bytes;
        public long Deaths;
        public long Lost;
        public readonly Dictionary<ServerResponseCode, (long Count, long Bytes)> ByCode = [];

        public static ClientTally Sum(IEnumerable<ClientTally> tallies)
        {
            var sum = new ClientTally();
            foreach (var t in tallies)
            {
                sum.Bytes += t.Bytes;
                sum.Deaths += t.Deaths;
                sum.Lost += t.Lost;
                foreach (var (code, c) in t.ByCode)
                {
                    sum.Add(code, c.Count, c.Bytes);
                }
            }

            return sum;
        }

        /// <summary>
        /// The reverse of Format. A line that doesn't start with "result" and three totals gives
        /// null, which lets ResultAsync tell the figures from other output; a result line with a
        /// malformed number or code throws.
        /// </summary>
        public static ClientTally? Parse(string line)
        {
            var words = line.Split(' ');
            if (words.Length < 4 || words[0] != "result")
            {
                return null;
            }

            var tally = new ClientTally
            {
                Bytes = long.Parse(words[1], CultureInfo.InvariantCulture),
                Deaths = long.Parse(words[2], CultureInfo.InvariantCulture),
                Lost = long.Parse(words[3], CultureInfo.InvariantCulture),
            };
            foreach (var word in words.Skip(4))
            {
                var f = word.Split(':');
                tally.Add(Enum.Parse<ServerResponseCode>(f[0]), long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture));
            }

            return tally;
        }

        public void Add(ServerResponseCode code, long count, long bytes)
        {
            // A code not seen before yields (0, 0), so the first addition needs no case of its
            // own.
            var c = ByCode.GetValueOrDefault(code);
            ByCode[code] = (c.Count + count, c.Bytes + bytes);
        }

        /// <summary>
        /// One line, split by spaces and then by colons, such as "result 5000 2 0
        /// SPACE_DIRTY:10:4000": bytes, deaths, lost, then code, count and bytes for each message.
        /// The invariant culture on both sides keeps the numbers readable whatever the system's
        /// language, and Parse must change along with this.
        /// </summary>
        public string Format() => string.Create(CultureInfo.InvariantCulture, $"result {Bytes} {Deaths} {Lost}")
            + string.Concat(ByCode.Select(e => string.Create(CultureInfo.InvariantCulture, $" {e.Key}:{e.Value.Count}:{e.Value.Bytes}")));
    }

    /// <summary>A child process running a share of the clients, talked to through its standard input and output.</summary>
    private sealed class ClientProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ClientProcess(Process process)
        {
            _process = process;
        }

        public static ClientProcess Start(Uri url, int first, int count, double seconds)
        {
            // Standard input and output carry the ready, go and result exchange. Standard error
            // isn't redirected, so a client's error messages go straight to the parent's console.
            // Redirection requires UseShellExecute to be off.
            var info = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };

            // Run the same program again: through the dotnet host when that is how this one was started.
            var self = Environment.ProcessPath!;
            info.FileName = self;
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            {
                // The dotnet host needs the path of the assembly as its first argument; without
                // it, it would take "load-clients" for a command of its own.
                info.ArgumentList.Add(typeof(LoadCommand).Assembly.Location);
            }

            foreach (var arg in new[] { "load-clients", url.ToString(), first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
            {
                info.ArgumentList.Add(arg);
            }

            return new ClientProcess(Process.Start(info)!);
        }

        /// <summary>Reads lines until <paramref name="marker"/>; false when the process ended first.</summary>
        public async Task<bool> WaitForAsync(string marker)
        {
            while (await _process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == marker)
                {
                    return true;
                }

                // Anything else the child prints is passed on, so its messages aren't swallowed
                // while the parent waits.
                Console.WriteLine(line);
            }

            return false;
        }

        public void Go()
        {
            _process.StandardInput.WriteLine("go");
            _process.StandardInput.Flush();
        }

        public async Task<ClientTally?> ResultAsync()
        {
            while (await _process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (ClientTally.Parse(line) is { } tally)
                {
                    return tally;
                }

                Console.WriteLine(line);
            }

            // The output ended without a result line, so the child exited early; RunAsync gives up
            // the run on null.
            return null;
        }

        public async ValueTask DisposeAsync()
        {
            // A child closes its clients after printing its result and then exits by itself. One
            // that takes more than ten seconds over it is killed, so that the command can end.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
            }

            _process.Dispose();
        }
    }

    /// <summary>One headless client: joins, sends one scripted move per server frame, acks what it got, restarts after a death.</summary>
    private sealed class LoadClient : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly int _index;
        /// <summary>
        /// Taken by Handle on the receive loop and by TickAsync, ResetCounters and AddTo on the
        /// side of the timer. It isn't held across an await.
        /// </summary>
        private readonly Lock _lock = new();
        /// <summary>
        /// The newest snapshot received on each thread, with the thread id as index: ids 0 to 64
        /// fit and Handle skips larger ones. TickAsync sends back those of threads 1 to 4.
        /// </summary>
        private readonly uint[] _acks = new uint[65];
        /// <summary>
        /// One record for all ticks: its lists are cleared and refilled each time, so the client
        /// makes no new record and lists for every frame.
        /// </summary>
        private readonly UserMoves _moves = new() { Moves = [], Threads = [] };
        private Task _receive = Task.CompletedTask;
        private uint _nextMove = 1;
        private uint _lastProcessed;
        private uint _maxReceived;
        /// <summary>
        /// Set by Handle on the client's death and taken by the next tick, which sends the join
        /// request. The receive loop itself sends nothing, so the ticks remain the only senders
        /// after ConnectAsync.
        /// </summary>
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

        /// <summary>Messages and bytes received, by code.</summary>
        public Dictionary<ServerResponseCode, (long Count, long Bytes)> ByCode { get; } = [];

        public static async Task<LoadClient> ConnectAsync(Uri url, int index)
        {
            var client = new LoadClient(index);
            await client._socket.ConnectAsync(url, CancellationToken.None);
            // Reading starts before the join request goes out, and the task is kept so that
            // DisposeAsync can wait for the loop to end.
            client._receive = Task.Run(client.ReceiveAsync);
            await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = $"Load {index}" });
            return client;
        }

        public void AddTo(ClientTally tally)
        {
            // The receive loop is still running while the figures are gathered; the lock keeps the
            // byte total and the counts by code in step with each other.
            lock (_lock)
            {
                tally.Bytes += BytesReceived;
                tally.Deaths += Deaths;
                tally.Lost += Lost ? 1 : 0;
                foreach (var (code, c) in ByCode)
                {
                    tally.Add(code, c.Count, c.Bytes);
                }
            }
        }

        /// <summary>
        /// Starts only the byte and message figures over. Deaths and Lost keep what they have
        /// counted since the connection was made.
        /// </summary>
        public void ResetCounters()
        {
            lock (_lock)
            {
                BytesReceived = 0;
                ByCode.Clear();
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
                // Reading and clearing the flag in one step gives one join request per death.
                // Until the new snake arrives SnakeId stays 0 and the ticks after this one send
                // nothing.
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
            // Each stretch lasts 40 move ids, about two thirds of a second: 1 to 39 go left, 40 to
            // 79 straight, 80 to 119 right, and 120 starts again on the left. Ids restart with
            // every snake, and so does the pattern.
            var phase = (id / 40) % 3;
            var direction = phase == 0 ? Direction.DIRECTION_LEFT : phase == 1 ? Direction.DIRECTION_NONE : Direction.DIRECTION_RIGHT;
            var moves = _moves.Moves!;
            lock (_lock)
            {
                // Every move the server has not said it received, newest first, as the game client sends them.
                moves.Clear();
                // With id 10 and 7 the highest the server has reported, the list holds 10, 9 and
                // 8. The limit of 60 keeps the message from growing without end when no report
                // comes.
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
            // Set before the socket is closed, so that the receive loop takes the end that follows
            // as intended and neither reports an error nor marks the client lost.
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

            // Waits at most two seconds for the receive loop. The empty continuation absorbs a
            // timeout or a failure of the loop, so the socket is disposed of in either case.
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
                // A failed send isn't thrown to the caller, since that would end the tick for all
                // clients of the process. The client is marked lost and its later ticks return at
                // once.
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
                    // A message can arrive in several pieces; each is placed behind the one
                    // before, and total becomes the size of the whole.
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

                    // The message is handled before the next receive writes over the buffer, and
                    // Handle keeps only numbers from it. Code that stores more of a record must
                    // make sure it doesn't refer to this buffer.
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

            // Reached after a close message as well as after an error, a message that can't be
            // decoded included. Unless this side is closing, each of them counts as a disconnect.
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
                var tally = ByCode.GetValueOrDefault(message.Code);
                ByCode[message.Code] = (tally.Count + 1, tally.Bytes + size);
                switch (message.Record)
                {
                    case SnakeInitialized init:
                        SnakeId = init.SnakeId;
                        // Move ids belong to one snake. A new one starts at 1 again, and a
                        // leftover _maxReceived from the snake before would make the first ticks
                        // leave out moves the server has never seen.
                        _nextMove = 1;
                        _lastProcessed = 0;
                        _maxReceived = 0;
                        break;
                    // Deaths of other snakes are announced with the same message, so the id must
                    // match. Clearing SnakeId stops the moves at once, and the flag makes the next
                    // tick ask for a new snake.
                    case UserDie die when die.Id == SnakeId:
                        SnakeId = 0;
                        Deaths++;
                        _rejoin = true;
                        break;
                    case SpaceDirty dirty when dirty.ThreadId < _acks.Length:
                        // The maximum keeps an acknowledgement from going back when an older
                        // snapshot is handled after a newer one.
                        _acks[dirty.ThreadId] = Math.Max(_acks[dirty.ThreadId], dirty.SnapshotId);
                        break;
                    case MovesReconciliation verdict when verdict.SnakeId == SnakeId:
                        _maxReceived = Math.Max(_maxReceived, verdict.MaxReceivedMoveId);
                        if (verdict._Moves is { Count: > 0 } applied)
                        {
                            // The last entry of the list is taken as the newest applied move. An
                            // empty or missing list leaves the value as it was.
                            _lastProcessed = Math.Max(_lastProcessed, applied[^1].Id);
                        }

                        break;
                }
            }
        }
    }
}
