/*
 * Runs the client's connection manager and the local server in one process over loopback, and
 * checks that scripted moves come back with exactly the heads the shared step rule gives.
 * InitializeAsync starts the server with its timer off and builds a client scene on a test clock,
 * so the test decides when either side advances. From there it alternates between WaitForInputs,
 * which turns client frames until messages are queued at the arena, explicit server frames, and
 * Pump, which turns client frames until a condition holds. ServerManager's state is static, so it
 * is reset before and after the test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Wyrm.Client.Net;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Rules;

namespace Wyrm.EndToEnd.Tests;

/// <summary>The client's connection manager against the real local server, both in this process, over loopback.</summary>
public sealed class ClientJoinsLocalServerTests : IAsyncLifetime
{
    /// <summary>
    /// Seconds per client step, 0.015625. A power of two is exact in float as well as double, so
    /// the cast for FixedDeltaTime loses nothing.
    /// </summary>
    private const double Step = 1d / 64d;
    private LocalServerHost _server = null!;
    private Scene _scene = null!;
    private TestClock _clock = null!;
    private GameLoop _loop = null!;
    private ServerManager _manager = null!;

    public async Task InitializeAsync()
    {
        ServerManager.ResetProcessState();
        // Port 0 lets the system choose free ports; the ones it chose are read back from the host
        // when CustomHost is built.
        _server = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            WebSocketPort = 0,
            UdpPort = 0,
            RunTimer = false,
            LogSink = (_, _) => { },
            Arena = new ArenaOptions { Bots = 3, FoodCount = 200, Seed = 4 },
        });

        _scene = new Scene("end to end");
        _clock = new TestClock();
        _loop = new GameLoop(_clock, _scene);
        Time.FixedDeltaTime = (float)Step;
        _manager = _scene.CreateNode("ServerManager").AddComponent<ServerManager>();
        _manager.CustomHost = new ServerHost(_server.WebSocketUrl.ToString(), "127.0.0.1", _server.UdpPort, FreeUdpPort(), "local server");
        _manager.IsUdpConnect = true;
        _loop.Frame();
    }

    public async Task DisposeAsync()
    {
        ServerManager.ResetProcessState();
        await _server.DisposeAsync();
    }

    [Fact]
    public void Client_JoinsRegistersUdp_AndPlaysScriptedMovesReconciledExactly()
    {
        var acks = new List<UserJoinAck>();
        var inits = new List<SnakeInitialized>();
        var verdicts = new List<MovesReconciliation>();
        var deltas = new List<uint>();
        var others = new List<SnakeInPvs>();
        ServerManager.OnUserJoinAckEvent += acks.Add;
        ServerManager.OnSnakeInitializedEvent += inits.Add;
        ServerManager.OnMovesReconciliationEvent += verdicts.Add;
        ServerManager.OnSpaceDirtyEvent += d => deltas.Add(d.ThreadId);
        ServerManager.OnSnakeInPvsEvent += others.Add;

        // The connection and the join request both reach the arena before its next frame, so that frame
        // greets and places the player, and no frame runs until the player's moves are in.
        ServerManager.SendUserJoinRequest("Scripted");
        WaitForInputs(2);
        _server.RunFrame();
        Pump(() => ServerManager.ServerConfig is not null && acks.Count == 1 && inits.Count == 1, "hello, config and the join");
        Assert.True(acks[0].IsSuccess);
        Assert.Equal(inits[0].SnakeId, ServerManager.UserId);
        Assert.Equal(4ul, ServerManager.ServerConfig!.Threads);

        // The register request went out on the frame after HELLO; the ack switches the frame traffic to UDP.
        Pump(() => _manager.IsUdpActive, "the UDP register ack");

        // A scripted weave, all moves sent at once, newest first, as the game's controller sends them.
        var script = new (Direction Direction, bool Boost)[24];
        for (var i = 0; i < script.Length; i++)
        {
            // Four lefts, then four rights, three times over: ids 1 to 4 turn left, 5 to 8 right,
            // 9 to 12 left again.
            script[i] = (i % 8 < 4 ? Direction.DIRECTION_LEFT : Direction.DIRECTION_RIGHT, false);
        }

        var moves = new List<UserMove?>();
        for (var i = script.Length - 1; i >= 0; i--)
        {
            // Move ids start at 1, so script[0] is move 1 and the list runs from id 24 down to id
            // 1.
            moves.Add(new UserMove { Id = (uint)(i + 1), Direction = script[i].Direction, IsBoosted = script[i].Boost });
        }

        // One entry for each of the four threads the config announced, all naming the snapshot the
        // snake was initialized with.
        var threads = Enumerable.Range(1, 4).Select(t => (Protocol.Records.Thread?)new Protocol.Records.Thread { Id = (uint)t, SnapshotId = inits[0].SnapshotId }).ToList();
        ServerManager.SendUserMoves(new UserMoves { SnakeId = inits[0].SnakeId, MaxMoveId = (uint)script.Length, Moves = moves, Threads = threads });
        WaitForInputs(1);
        for (var f = 0; f < script.Length; f++)
        {
            // One frame per scripted move, run only once the whole batch is queued.
            _server.RunFrame();
        }

        // Verdicts on fewer moves may arrive too, so only one that covers all 24 ends the wait.
        Pump(() => verdicts.Any(v => v._Moves?.Count == script.Length), "the verdict on every move");
        var verdict = verdicts.Last(v => v._Moves?.Count == script.Length);

        // The heads the client decodes are those the shared step rule gives from the placed head.
        var rules = ArenaRules.FromReceived(100, 200, 500, 5, 10, 1, 10, 16, 100);
        // The head is the last of the snake's parts, not the first.
        var head = inits[0].Parts![^1];
        var (x, y, angle) = (head.X, head.Y, head.Angle);
        for (var i = 0; i < script.Length; i++)
        {
            var step = rules.PlanMove(angle, (byte)script[i].Direction, false);
            (x, y) = step.HeadAfter(x, y);
            angle = step.Angle;
            var move = verdict.Moves![(uint)(i + 1)];
            Assert.False(move.IsGenerated);
            // Compared without a tolerance: each step starts from the previous result, so one
            // rounding difference would carry into the later heads.
            Assert.Equal((x, y, angle), (move.Head.X, move.Head.Y, move.Head.Angle));
        }

        Assert.Equal((uint)script.Length, verdict.MaxReceivedMoveId);
        Assert.NotEmpty(deltas);
        Assert.NotEmpty(others);
        Assert.All(deltas, thread => Assert.InRange(thread, 1u, 4u));
    }

    private void WaitForInputs(int count)
    {
        // Unlike Pump, this leaves the test clock still while client frames run. The ten second
        // limit is real time.
        var watch = Stopwatch.StartNew();
        while (_server.Arena.PendingInputs < count)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"the server got {_server.Arena.PendingInputs} of {count} inputs");
            _loop.Frame();
            System.Threading.Thread.Yield();
        }
    }

    /// <summary>Client fixed steps, no server frames, until what is in flight has arrived.</summary>
    private void Pump(Func<bool> condition, string what)
    {
        // Real time bounds the wait, because the test clock moves one step per turn however long
        // that turn takes.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for " + what);
            _clock.Advance(Step);
            _loop.Frame();
            System.Threading.Thread.Yield();
        }
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 gets an unused port; disposing the probe on return releases it for the
        // client.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
