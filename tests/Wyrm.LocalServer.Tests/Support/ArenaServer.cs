using System.Collections.Concurrent;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Records;
using ProtocolThread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.LocalServer.Tests.Support;

/// <summary>
/// The real local server on ephemeral loopback ports with its frame timer off: a test steps the arena
/// frame by frame, after the server has queued the inputs it waits for, so nothing depends on timing.
/// </summary>
internal sealed class ArenaServer : IAsyncDisposable
{
    private ArenaServer(LocalServerHost host, ConcurrentQueue<string> log)
    {
        Host = host;
        Log = log;
    }

    public LocalServerHost Host { get; }

    public Arena.Arena Arena => Host.Arena;

    public ConcurrentQueue<string> Log { get; }

    public static async Task<ArenaServer> StartAsync(Action<LocalServerOptions>? configure = null)
    {
        var log = new ConcurrentQueue<string>();
        var options = new LocalServerOptions
        {
            WebSocketPort = 0,
            UdpPort = 0,
            RunTimer = false,
            LogSink = (level, line) => log.Enqueue($"{level}: {line}"),
            Arena = new ArenaOptions { Bots = 0, FoodCount = 0, Seed = 7 },
        };
        configure?.Invoke(options);
        return new ArenaServer(await LocalServerHost.StartAsync(options), log);
    }

    /// <summary>Waits until the arena holds <paramref name="inputs"/> queued inputs, then runs one frame.</summary>
    public async Task FrameAfterAsync(int inputs = 1)
    {
        await InputsAsync(inputs);
        Host.RunFrame();
    }

    /// <summary>Waits until the arena holds <paramref name="inputs"/> queued inputs.</summary>
    public async Task InputsAsync(int inputs = 1)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (Arena.PendingInputs < inputs)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"the arena got {Arena.PendingInputs} of {inputs} inputs");
            }

            await Task.Delay(1);
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Connects a client and runs the frame that greets it.</summary>
    public async Task<(TestClient Client, Hello Hello)> ConnectAsync()
    {
        var client = await TestClient.ConnectAsync(Host.WebSocketUrl);
        await FrameAfterAsync();
        return (client, await client.WaitForAsync<Hello>(ServerResponseCode.HELLO));
    }

    /// <summary>Connects, joins under <paramref name="name"/>, and returns the new snake.</summary>
    public async Task<Player> JoinAsync(string name = "Tester")
    {
        var (client, hello) = await ConnectAsync();
        await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = name });
        await FrameAfterAsync();
        var ack = await client.WaitForAsync<UserJoinAck>(ServerResponseCode.USER_JOIN_ACK);
        Assert.True(ack.IsSuccess, ack.Error);
        var init = await client.WaitForAsync<SnakeInitialized>(ServerResponseCode.SNAKE_INITIALIZED);
        return new Player(this, client, hello, init);
    }

    /// <summary>
    /// Runs one frame behind a name request of <paramref name="player"/> and waits for its answer. The answer
    /// leaves in that frame's first step, on the same socket and after everything earlier frames sent: once it
    /// is here, all of that is too, whatever the machine's load.
    /// </summary>
    public async Task CatchUpAsync(Player player)
    {
        await player.Client.SendAsync(ServerRequestCode.USER_NAME_REQUEST, new UserNameRequest { ClientId = player.SnakeId });
        await FrameAfterAsync();
        await player.Client.WaitForAsync<UserName>(ServerResponseCode.USER_NAME, n => n.ClientId == player.SnakeId);
    }

    /// <summary>The server's live snake with this id.</summary>
    internal ServerSnake SnakeOf(uint id)
    {
        for (var s = 0; s < Arena.SlotCount; s++)
        {
            if (Arena.Snakes[s] is { Alive: true } snake && snake.Id == id)
            {
                return snake;
            }
        }

        throw new InvalidOperationException($"no live snake {id}");
    }

    public async ValueTask DisposeAsync() => await Host.DisposeAsync();

    /// <summary>A joined client with its snake.</summary>
    internal sealed class Player(ArenaServer server, TestClient client, Hello hello, SnakeInitialized init) : IAsyncDisposable
    {
        private uint _nextMove = 1;

        public TestClient Client { get; } = client;

        public Hello Hello { get; } = hello;

        public SnakeInitialized Init { get; } = init;

        public uint SnakeId => Init.SnakeId;

        public ServerSnake Snake => server.SnakeOf(SnakeId);

        /// <summary>Sends the next moves (oldest first here, newest first on the wire) with thread acks.</summary>
        public async Task<uint> SendMovesAsync(IReadOnlyList<(Direction Direction, bool Boost)> moves, uint lastProcessed = 0, IReadOnlyDictionary<uint, uint>? acks = null)
        {
            var list = new List<UserMove?>();
            for (var i = moves.Count - 1; i >= 0; i--)
            {
                list.Add(new UserMove { Id = _nextMove + (uint)i, Direction = moves[i].Direction, IsBoosted = moves[i].Boost });
            }

            _nextMove += (uint)moves.Count;
            var threads = new List<ProtocolThread?>();
            for (var t = 1u; t <= server.Arena.Config.Threads; t++)
            {
                threads.Add(new ProtocolThread { Id = t, SnapshotId = acks is not null && acks.TryGetValue(t, out var s) ? s : Init.SnapshotId });
            }

            await Client.SendAsync(ServerRequestCode.USER_MOVES, new UserMoves
            {
                LastProcessedServerMoveId = lastProcessed,
                SnakeId = SnakeId,
                MaxMoveId = _nextMove - 1,
                Moves = list,
                Threads = threads,
            });
            return _nextMove - 1;
        }

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }
}
