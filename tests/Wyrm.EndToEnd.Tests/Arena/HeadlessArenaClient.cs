using System.Diagnostics;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Thread = System.Threading.Thread;

namespace Wyrm.EndToEnd.Tests.Arena;

/// <summary>
/// The real client without a window, in the world the app builds (<see cref="ArenaScene"/>: connection
/// manager, snake registry, food registry, lava floor, palette, effects, input, the window manager with
/// its HUD, the player's controller) on a test clock, against the local server in-process whose frames are
/// stepped by hand: each tick runs one client frame of 1/60 s, waits until the frame's moves have
/// reached the server, and runs one server frame. Beside the game it checks what the client shows
/// against the server's own state and counts what it finds.
/// </summary>
internal sealed class HeadlessArenaClient : IAsyncDisposable
{
    private const double FrameSeconds = 1d / 60d;
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(5);

    /// <summary>Server frames after which the client drops a remote snake the world deltas stopped naming (60 deltas, and some late).</summary>
    private const int LeaveDeltas = 90;

    private readonly LocalServerHost _server;
    private readonly TestClock _clock = new();
    private readonly Scene _scene;
    private readonly GameLoop _loop;
    private readonly InputState _input = new();
    private readonly ErrorCounter _errors = new();
    private readonly ServerHeads _serverHeads = new();
    private readonly List<PlayerSnakeBehaviour> _players = [];
    private readonly List<UserMove> _pendingBefore = [];
    private readonly Dictionary<uint, long> _goneSince = [];
    private int _foodShownMost;
    private long _appliedBefore;
    private long _reconciliationsBefore;
    private int _restartAt = -1;

    private HeadlessArenaClient(LocalServerHost server, bool udp)
    {
        _server = server;
        ResetProcessState();
        _scene = new Scene("Arena client");
        Scene.Active = _scene;
        _loop = new GameLoop(_clock, _scene)
        {
            PollInput = () =>
            {
                _input.Time = _clock.RealtimeSeconds;
                Input.Apply(_input);
                _input.BeginFrame();
            },
        };

        // The checks see each message before and after the registry handles it.
        ServerManager.OnSpaceDirtyEvent += BeforeSpaceDirty;
        ServerManager.OnMovesReconciliationEvent += BeforeReconciliation;
        World = ArenaScene.Build(_loop, _scene);
        Registry = World.Snakes;
        var network = World.Connection;
        network.ServerHostName = ServerHostsEnum.CUSTOM_HOST;
        network.CustomHost = new ServerHost(server.WebSocketUrl.ToString(), "127.0.0.1", server.UdpPort, 0, "local server");
        network.IsUdpConnect = udp;

        // As in the app: an accepted join sets the arena up (the floor, the food registry), every later one resets it.
        ServerManager.OnUserJoinAckEvent += ack =>
        {
            if (ack.IsSuccess)
            {
                GameManager.Initialize();
            }
        };
        ServerManager.OnSpaceDirtyEvent += AfterSpaceDirty;
        ServerManager.OnMovesReconciliationEvent += AfterReconciliation;
        ServerManager.OnEndGameEvent += _ => _restartAt = Tick + 30;
    }

    /// <summary>The client's world, as the app builds it.</summary>
    public ArenaScene World { get; }

    public SnakeManager Registry { get; }

    public int Tick { get; private set; }

    public RunCounts Counts { get; } = new();

    /// <summary>Real milliseconds a tick lasts at least; 0 runs as fast as the loopback allows.</summary>
    public double MinTickMilliseconds { get; set; }

    public PlayerSnakeBehaviour? Player => SnakeManager.GetPlayerSnake();

    public static async Task<HeadlessArenaClient> StartAsync(LocalServerOptions options, bool udp)
    {
        options.RunTimer = false;
        options.LogSink ??= (_, _) => { };
        var server = await LocalServerHost.StartAsync(options);
        var client = new HeadlessArenaClient(server, udp);
        client.Join();
        return client;
    }

    /// <summary>Runs the game for <paramref name="ticks"/> server frames; <paramref name="script"/> sets the input before each.</summary>
    public void Run(int ticks, Action<HeadlessArenaClient, InputState> script, Func<int, int>? hitch = null)
    {
        var watch = new Stopwatch();
        for (var i = 0; i < ticks; i++)
        {
            watch.Restart();
            if (_restartAt >= 0 && Tick >= _restartAt)
            {
                _restartAt = -1;
                Counts.Restarts++;
                ServerManager.SendRestart();
                WaitUntilPlaced();
            }

            // A hitch: the client misses frames, then catches up in one long frame.
            var missed = hitch?.Invoke(Tick) ?? 0;
            if (missed > 0)
            {
                for (var k = 0; k < missed; k++)
                {
                    ServerFrame();
                }

                Counts.Hitches++;
            }

            script(this, _input);
            var sent = SentSoFar();
            ClientFrame(FrameSeconds * (missed + 1));
            if (SentSoFar() != sent)
            {
                WaitFor(() => _server.Arena.PendingInputs > 0, "the frame's moves to reach the server");
            }

            ServerFrame();
            CheckLeftBehind();
            while (watch.Elapsed.TotalMilliseconds < MinTickMilliseconds)
            {
                Thread.Yield();
            }
        }

        TakeLastAnswer();
        Counts.FoodShownMost = _foodShownMost;
        Counts.FloorRadius = FloorsManagers.lastCreatedFloor is { IsDestroyed: false } ? FloorsManagers.worldRadius : 0f;
        Counts.Add(TotalStats());
        Counts.DroppedSpaceDirties = Registry.DroppedSpaceDirties;
        Counts.AppliedSpaceDirties = Registry.AppliedSpaceDirties;
        Counts.Errors = _errors.Summary();
    }

    /// <summary>
    /// Lets the network fall quiet: the server runs no more frames while the client plays on for
    /// <paramref name="quiet"/> of real time, so every message still on its way (chaos delays are real time)
    /// has arrived. Then counts what the client still shows that the server no longer has.
    /// </summary>
    public void CountLeaksAfterQuiet(TimeSpan quiet)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < quiet)
        {
            ClientFrame(FrameSeconds);
            Thread.Sleep(1);
        }

        var arena = _server.Arena;
        foreach (var (id, snake) in Registry.Snakes)
        {
            // A snake that left the view just before the quiet spell goes once the deltas have not named it
            // for a while; only one gone for longer than that is kept by mistake.
            if (!snake.IsPlayer && !_serverHeads.IsShownToPlayer(arena, ServerManager.UserId, id)
                && (!_goneSince.TryGetValue(id, out var since) || Tick - since > LeaveDeltas))
            {
                Counts.LeakedSnakes++;
            }
        }

        var serverFood = new Dictionary<uint, int>();
        var food = arena.Food;
        for (var slot = 0; slot < food.Capacity; slot++)
        {
            if (food.Ids[slot] != 0)
            {
                serverFood[food.Ids[slot]] = food.Sector[slot];
            }
        }

        var owner = PlayerOnServer();
        foreach (var (id, item) in ItemsManager.Eatings)
        {
            Counts.FoodShownAtEnd++;
            if (!serverFood.TryGetValue(id, out var sector))
            {
                Counts.LeakedFood++;
            }
            else if (owner is not null && !owner.SeesSector(sector))
            {
                Counts.FoodOutOfView++;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _errors.Dispose();
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        ResetProcessState();
        Scene.Active = null;
        await _server.DisposeAsync();
    }

    private static void ResetProcessState()
    {
        Input.Reset();
        InputManager.ResetProcessState();
        ServerManager.ResetProcessState();
        SnakeManager.ResetProcessState();
        GameManager.ResetProcessState();
        ItemsManager.Initialize();
        SnakeBody.IsFoodNear = null;
    }

    private void Join()
    {
        ServerManager.SendUserJoinRequest("Tester");
        WaitUntilPlaced();
    }

    private void WaitUntilPlaced()
    {
        // Until the snake is placed the server runs a frame only for what the client sent, so no
        // server frame passes between the placing and the client's first move.
        var watch = Stopwatch.StartNew();
        var before = _players.Count;
        while (_players.Count == before || Player is not { } player || player._runtime.TicksProcessed == 0)
        {
            if (watch.Elapsed > WaitLimit)
            {
                throw new TimeoutException("the player's snake was never placed");
            }

            ClientFrame(FrameSeconds);
            if (_server.Arena.PendingInputs > 0)
            {
                ServerFrame();
            }

            Thread.Sleep(1);
        }
    }

    private void ClientFrame(double seconds)
    {
        _clock.Advance(seconds);
        _loop.Frame();
        _foodShownMost = Math.Max(_foodShownMost, ItemsManager.Eatings.Count);
        if (Player is { } player && !_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    private void ServerFrame()
    {
        _server.RunFrame();
        Tick++;
        _serverHeads.Record(_server.Arena);
    }

    private long SentSoFar()
    {
        long sent = 0;
        foreach (var player in _players)
        {
            sent += player.Stats.Sends;
        }

        return sent;
    }

    private PredictionStats TotalStats()
    {
        var total = new PredictionStats();
        foreach (var player in _players)
        {
            var s = player.Stats;
            total.Moves += s.Moves;
            total.Sends += s.Sends;
            total.Reconciliations += s.Reconciliations;
            total.ConfirmedMoves += s.ConfirmedMoves;
            total.Rewinds += s.Rewinds;
            total.Mismatches += s.Mismatches;
            total.LengthMismatches += s.LengthMismatches;
        }

        return total;
    }

    /// <summary>
    /// Plays on until the client has confirmed every move the server had applied when the run ended, so the
    /// last confirmations are counted too. Each client frame takes what has arrived; an answer not there yet,
    /// or lost on the way, comes again with the server's next frame, which repeats the moves not taken.
    /// </summary>
    private void TakeLastAnswer()
    {
        if (Player is null || PlayerOnServer() is not { } owner)
        {
            return;
        }

        var applied = owner.Moves.NextId - 1;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var sent = SentSoFar();
            ClientFrame(FrameSeconds);
            if (Player is not { } player || !player._moves.Exists(m => m.Id <= applied))
            {
                return;
            }

            if (watch.Elapsed > WaitLimit)
            {
                throw new TimeoutException("waited too long for the confirmation of move " + applied);
            }

            if (SentSoFar() != sent)
            {
                WaitFor(() => _server.Arena.PendingInputs > 0, "the frame's moves to reach the server");
            }

            ServerFrame();
        }
    }

    private Wyrm.LocalServer.Arena.ArenaPlayer? PlayerOnServer()
    {
        var arena = _server.Arena;
        for (var s = 0; s < arena.SlotCount; s++)
        {
            if (arena.Snakes[s] is { Alive: true } snake && snake.Id == ServerManager.UserId)
            {
                return snake.Owner;
            }
        }

        return null;
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (watch.Elapsed > WaitLimit)
            {
                throw new TimeoutException("waited too long for " + what);
            }

            spin.SpinOnce();
        }
    }

    private void BeforeSpaceDirty(SpaceDirty message) => _appliedBefore = Registry.AppliedSpaceDirties;

    // Every remote snake the applied delta named must now stand on the server's head of that snapshot.
    private void AfterSpaceDirty(SpaceDirty message)
    {
        if (Registry.AppliedSpaceDirties == _appliedBefore || message.Snakes is not { } entries)
        {
            return;
        }

        foreach (var id in entries.Keys)
        {
            if (SnakeManager.GetSnake(id) is not AISnakeBehaviour snake || !snake._snapshots.ContainsKey(message.SnapshotId))
            {
                continue;
            }

            if (!_serverHeads.TryGet(message.SnapshotId, id, out var server))
            {
                Counts.RemoteUnchecked++;
                continue;
            }

            var head = snake.GetPointsHead();
            if (head is null || head.X != server.X || head.Y != server.Y || head.Angle != server.Angle)
            {
                Counts.RemoteMismatches++;
            }
            else
            {
                Counts.RemoteChecked++;
            }
        }
    }

    private void BeforeReconciliation(MovesReconciliation message)
    {
        _pendingBefore.Clear();
        if (Player is { } player)
        {
            _pendingBefore.AddRange(player._moves);
            _reconciliationsBefore = player.Stats.Reconciliations;
        }
    }

    // Independently of the controller's own check: every pending move the server confirmed ends on the server's head.
    private void AfterReconciliation(MovesReconciliation message)
    {
        if (Player is not { } player || player.Stats.Reconciliations == _reconciliationsBefore || message.Moves is not { } moves)
        {
            return;
        }

        foreach (var move in _pendingBefore)
        {
            if (!moves.TryGetValue(move.Id, out var server))
            {
                continue;
            }

            var point = player._points.Buffer[move.pointIndex];
            if (point.X == server.Head.X && point.Y == server.Head.Y && point.Angle == server.Head.Angle)
            {
                Counts.HeadsEqual++;
            }
            else
            {
                Counts.HeadsDiffer++;
            }
        }
    }

    // A remote snake the client still shows must be alive and in the player's view on the server, or
    // have left it only a moment ago (its death or its absence from the deltas is on its way).
    private void CheckLeftBehind()
    {
        foreach (var (id, snake) in Registry.Snakes)
        {
            if (snake.IsPlayer)
            {
                continue;
            }

            if (_serverHeads.IsShownToPlayer(_server.Arena, ServerManager.UserId, id))
            {
                _goneSince.Remove(id);
                continue;
            }

            if (!_goneSince.TryGetValue(id, out var since))
            {
                _goneSince[id] = Tick;
            }
            else if (Tick - since == ServerHeads.LeaveGraceFrames)
            {
                Counts.LeftBehind++;
            }
        }

        if (_goneSince.Count > 256)
        {
            foreach (var id in _goneSince.Keys.ToArray())
            {
                if (!Registry.Snakes.ContainsKey(id))
                {
                    _goneSince.Remove(id);
                }
            }
        }
    }

    /// <summary>Counts error lines by their text up to the first digit, so kinds group together.</summary>
    private sealed class ErrorCounter : ILogSink, IDisposable
    {
        private readonly Lock _lock = new();
        private readonly Dictionary<string, int> _kinds = [];

        public ErrorCounter() => Log.AddSink(this);

        public void Write(LogLevel level, string line)
        {
            if (level != LogLevel.Error)
            {
                return;
            }

            var end = line.IndexOfAny("0123456789\n{".ToCharArray());
            var kind = end < 0 ? line : line[..end];
            lock (_lock)
            {
                _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;
            }
        }

        public string Summary()
        {
            lock (_lock)
            {
                return _kinds.Count == 0 ? "none" : string.Join("; ", _kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Value} x \"{k.Key.Trim()}\""));
            }
        }

        public void Dispose() => Log.RemoveSink(this);
    }
}
