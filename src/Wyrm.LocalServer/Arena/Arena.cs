using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// The authoritative arena. Everything in it runs on one thread, one frame per <see cref="RunFrame"/>:
/// inputs from the connections are queued (any thread) and taken at the start of the next frame; then
/// moves, food, collisions, deaths, and each client's messages. The frame's work allocates nothing once
/// its buffers have grown.
/// </summary>
public sealed partial class Arena : IDisposable
{
    private enum InputKind
    {
        Connect,
        Disconnect,
        Request,
    }

    private readonly record struct Input(InputKind Kind, ArenaPlayer Player, ServerRequestCode Code, object? Record);

    /// <summary>Natural food keeps this far inside the world's rim, clear of the lava border.</summary>
    private const int NaturalFoodRimMargin = 2000;

    private readonly ConcurrentQueue<Input> _inbox = new();
    private readonly List<ArenaPlayer> _players = [];
    private readonly ServerLog _log;
    private readonly StepRules _rules;
    private readonly SectorGrid _grid;
    private readonly FoodField _food;
    private readonly NaturalFood _naturalFood;
    private readonly Random _random;
    private readonly FrameWriter _writer = new(4096);

    /// <summary>One context per view worker; the first also serves the frame thread's other messages.</summary>
    private readonly ViewContext[] _views;
    private ViewWorkers? _viewWorkers;
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<uint, NameEntry> _names = [];
    private readonly int _spacing;
    private readonly int _maxEnergy;
    private uint _clientIds;
    private uint _snakeIds;
    private int _slotCount;
    private int _botRespawnDue;
    private int _botsWanted;

    private sealed class NameEntry(string name)
    {
        public string Name { get; } = name;

        /// <summary>Frame after which a dead snake's name is forgotten; 0 while it lives.</summary>
        public uint ForgetAfter { get; set; }
    }

    public Arena(ArenaOptions options, ServerLog log)
    {
        options.Validate();
        Options = options;
        Config = options.ToServerConfig();
        _log = log;
        _rules = new StepRules(Config);
        _random = new Random(options.Seed);
        _spacing = (int)options.MaxHeadMoves;
        SectionGap = (int)((ulong)_spacing * options.SnakeBaseSpeed);
        _grid = new SectorGrid((long)options.WorldRadius, options.SectorSize, options.ViewRadius);
        _food = new FoodField(_grid, options.FoodCount + 4096 + (options.Bots * (int)options.MaxSnakeLength));
        _naturalFood = new NaturalFood(_grid, options.Centre, (long)options.WorldRadius - NaturalFoodRimMargin, options.FoodCount);
        Snakes = new ServerSnake?[options.MaxSnakes];
        Bodies = new BodyGrid((long)options.WorldRadius, Math.Max(4000, SectionGap * 4), 4096);
        _maxEnergy = MaxEnergyFor(options);
        _deadScratch = new int[options.MaxSnakes];
        Heads = new HeadTable(options.MaxSnakes);
        _views = new ViewContext[Math.Max(1, options.ViewThreads)];
        for (var i = 0; i < _views.Length; i++)
        {
            _views[i] = new ViewContext((int)options.Threads);
        }

        _botsWanted = options.Bots;
        for (var sector = 0; sector < _grid.Count; sector++)
        {
            for (var i = 0; i < _naturalFood.QuotaOf(sector); i++)
            {
                SpawnNaturalFood(sector);
            }
        }

        for (var i = 0; i < options.Bots; i++)
        {
            SpawnBot();
        }
    }

    public ArenaOptions Options { get; }

    /// <summary>The configuration every client receives.</summary>
    public ServerConfig Config { get; }

    /// <summary>Frames run so far; also the snapshot id of the last frame, the same in every thread.</summary>
    public uint Frame { get; private set; }

    /// <summary>Snake slots; a slot holds a snake object that is reused by later snakes.</summary>
    internal ServerSnake?[] Snakes { get; }

    internal int SlotCount => _slotCount;

    internal BodyGrid Bodies { get; }

    /// <summary>Every live head at the start of the frame's moves, for the bots' look-ahead.</summary>
    internal HeadTable Heads { get; }

    internal BotBrain.Look BotLook { get; } = new();

    internal FoodField Food => _food;

    /// <summary>Each sector's share of the natural food, and the refills owed.</summary>
    internal NaturalFood NaturalFood => _naturalFood;

    internal SectorGrid Grid => _grid;

    internal StepRules Rules => _rules;

    /// <summary>Distance between two sections along a straight body.</summary>
    internal int SectionGap { get; }

    public int LiveSnakes
    {
        get
        {
            var n = 0;
            for (var s = 0; s < _slotCount; s++)
            {
                if (Snakes[s] is { Alive: true })
                {
                    n++;
                }
            }

            return n;
        }
    }

    public int FoodCount => _food.Count;

    /// <summary>Where the frames spent their time, stage by stage.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>What the frames sent, and what the world deltas would have cost without delta coding.</summary>
    public ArenaTraffic Traffic { get; } = new();

    public int PlayerCount => _players.Count;

    /// <summary>The connected players; read on the frame thread only.</summary>
    internal IReadOnlyList<ArenaPlayer> Players => _players;

    /// <summary>Inputs queued for the next frame: connections, departures and messages.</summary>
    public int PendingInputs => _inbox.Count;

    /// <summary>Adds a client; HELLO and SERVER_CONFIG go out in the next frame. Any thread.</summary>
    public ArenaPlayer Connect(IClientLink link) => Connect(_ => link);

    /// <summary>Adds a client whose link is made for its new client id, with its backend account if it has one. Any thread.</summary>
    public ArenaPlayer Connect(Func<uint, IClientLink> makeLink, Hosting.PlayerAccount? account = null)
    {
        var id = Interlocked.Increment(ref _clientIds);
        var token = new Guid(RandomNumberGenerator.GetBytes(16)).ToString("D");
        var player = new ArenaPlayer(id, token, makeLink(id), Options.MaxSnakes, _grid, (int)Options.Threads) { Account = account };
        _inbox.Enqueue(new Input(InputKind.Connect, player, default, null));
        return player;
    }

    /// <summary>The client has gone; its snake leaves in the next frame. Any thread.</summary>
    public void Disconnect(ArenaPlayer player) => _inbox.Enqueue(new Input(InputKind.Disconnect, player, default, null));

    /// <summary>A decoded client message, handled in the next frame. Any thread.</summary>
    public void Receive(ArenaPlayer player, DecodedRequest request)
    {
        Interlocked.Increment(ref player.PendingMessages);
        _inbox.Enqueue(new Input(InputKind.Request, player, request.Code, request.Record));
    }

    /// <summary>Messages of <paramref name="player"/> waiting for the next frame. Any thread.</summary>
    public static int PendingMessagesOf(ArenaPlayer player) => Volatile.Read(ref player.PendingMessages);

    /// <summary>
    /// Told, on the frame thread, the score of every game of a player with an account as it ends (the snake's
    /// energy when it died or left). It must only queue the report.
    /// </summary>
    public Action<Hosting.PlayerAccount, long>? OnGameEnded { get; set; }

    /// <summary>
    /// Ends the games still going as the server stops: every live snake of a player with an account reports its
    /// score, as a death would. Call once the frames have stopped.
    /// </summary>
    public void EndGames()
    {
        if (OnGameEnded is not { } ended)
        {
            return;
        }

        foreach (var player in _players)
        {
            if (player is { Account: { } account, Snake: { Alive: true, Dying: false } snake })
            {
                ended(account, snake.Energy);
            }
        }
    }

    /// <summary>Runs one arena frame. Call from one thread at a time.</summary>
    public void RunFrame()
    {
        var profile = Profile;
        profile.BeginFrame();
        Frame++;
        DrainInbox();
        profile.End(FrameStage.Inbox);
        MoveSnakes();
        profile.End(FrameStage.Moves);
        for (var s = 0; s < _slotCount; s++)
        {
            if (Snakes[s] is { Alive: true } snake)
            {
                snake.UpdateSections();
            }
        }

        Bodies.Build(Snakes, _slotCount);
        _bodiesStale = false;
        profile.End(FrameStage.Bodies);
        EatFood();
        FindCollisions();
        profile.End(FrameStage.FoodAndCollisions);
        ResolveDeaths();
        RespawnFood();
        for (var s = 0; s < _slotCount; s++)
        {
            if (Snakes[s] is { Alive: true } snake)
            {
                snake.RecordSnapshot(Frame);
            }
        }

        profile.End(FrameStage.Deaths);
        SendViews();
        profile.End(FrameStage.Views);
        if (Frame % (uint)Options.LeaderboardIntervalFrames == 0)
        {
            SendLeaderboard();
        }

        profile.End(FrameStage.Leaderboard);
        RespawnBots();
        if (Frame % 30 == 0)
        {
            DropStalledClients();
            ForgetOldNames();
        }

        _newFoodCount = 0;
        _eatenCount = 0;
        TallyTraffic();
        profile.End(FrameStage.Upkeep);
        profile.EndFrame();
    }

    /// <summary>Stops the view workers, if any were started. Call once the frames have stopped.</summary>
    public void Dispose()
    {
        _viewWorkers?.Dispose();
        _viewWorkers = null;
    }

    private static int MaxEnergyFor(ArenaOptions options)
    {
        // The most energy whose length stays within the maximum.
        var energy = (long)options.MaxSnakeLength * 100 / (long)options.EnergyToLengthConvertRatio;
        return (int)Math.Min(int.MaxValue / 2, energy);
    }

    private void DropStalledClients()
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var player in _players)
        {
            if (player.Connected && player.Link.IsStalled(now))
            {
                player.Link.Close("client stopped taking frames (send queue stalled or overflowed)");
            }
        }
    }

    private void ForgetOldNames()
    {
        List<uint>? expired = null;
        foreach (var (id, entry) in _names)
        {
            if (entry.ForgetAfter != 0 && entry.ForgetAfter < Frame)
            {
                (expired ??= []).Add(id);
            }
        }

        if (expired is not null)
        {
            foreach (var id in expired)
            {
                _names.Remove(id);
            }
        }
    }
}
