using System.Numerics;
using System.Reflection;
using Wyrm.Client.Common;
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Input;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Game;

/// <summary>
/// A crowded arena as the client runs it, in the world <see cref="ArenaScene"/> builds for the app: the
/// connection manager, the snake registry with the player and 50 other snakes of 100 sections (both body
/// styles, alternating), 2,000 food, the lava floor, the window manager with the play screen's HUD (name
/// labels, edge arrows, radar, top list, boost, joystick), input with held arrow keys, and a game loop on a
/// test clock. The other heads run round circles, the player circles in the middle of them, and the camera
/// has the play screen's size, so the whole crowd and most of the food stay on screen. Each frame hands the
/// connection manager one decoded world delta per server thread and a leaderboard, as the receive thread
/// would; its fixed step drains them into the registry and the food. Headless (no renderer), <see
/// cref="Frame"/> also builds the HUD canvas's draw list, which the UI renderer does in a window.
/// </summary>
internal sealed class ClientFrameScene
{
    public const int DefaultRemotes = 50;
    public const int DefaultFood = 2_000;
    public const uint Threads = 4;

    // 100 sections at 0.01 sections per unit of energy.
    private const uint Energy = 10_000;
    private const int Rows = 10;

    // The local server's arena, in world units.
    private const float WorldRadius = 2_500f;

    private readonly SpaceDirty[] _deltas = new SpaceDirty[Threads];
    private readonly FrameWriter _wire = new(4096);
    // Each other head runs round its own circle, 200 units a frame, so the crowd stays in view.
    private const double Radius = 6_000;
    private readonly (int X, int Y)[] _centres;
    private readonly (int X, int Y)[] _heads;
    private readonly InputState _input = new();
    private readonly List<Transform> _sections = [];
    private readonly HandOverQueue<SpaceDirty> _spaceDirty;
    private readonly HandOverSlot<Leaderboard> _leaderboardSlot;
    private readonly HandOverQueue<MovesReconciliation> _reconciliations;
    private readonly MoveReconciliation _confirmed = new();
    private readonly SortedList<uint, MoveReconciliation> _confirmedMoves = new(4);
    // The player's circle: round the middle of the crowd (server units), a lap about every 4 s.
    private static readonly (int X, int Y) OrbitCentre = (-26_000, -3_000);
    private const double OrbitRadius = 8_000;
    private PlayerSnakeBehaviour? _player;
    private readonly Leaderboard _leaderboard;
    private uint _snapshot = 100;
    private int _frame;
    private bool _allAbsolute;

    public ClientFrameScene(IFrameRenderer? renderer = null, int width = 1280, int height = 720, int remotes = DefaultRemotes, int food = DefaultFood)
    {
        Remotes = remotes;
        Food = food;
        _centres = new (int X, int Y)[remotes + 2];
        _heads = new (int X, int Y)[remotes + 2];
        UIScreen.Width = width;
        UIScreen.Height = height;
        ServerManager.ResetProcessState();
        Scene = new Scene("Client frame");
        Scene.Active = Scene;
        Loop = new GameLoop(Clock, Scene) { PollInput = PollInput };
        Headless = renderer is null;

        var world = ArenaScene.Build(Loop, Scene, renderer);
        Items = world.Items;
        Registry = world.Snakes;
        Network = world.Connection;
        Canvas = world.Play.Node.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException("the play window has no canvas");
        var topList = world.Play.TopList ?? throw new InvalidOperationException("the play window has no top list");
        var preset = PresetData.GetDefaultPreset(1, "Player");
        preset.BodyId = 0;
        SnakeManager.EquippedPreset = () => preset;

        _spaceDirty = Field<HandOverQueue<SpaceDirty>>("_spaceDirty");
        _leaderboardSlot = Field<HandOverSlot<Leaderboard>>("_leaderboard");
        _reconciliations = Field<HandOverQueue<MovesReconciliation>>("_movesReconciliation");
        Scene.RunStarts();

        // As an accepted join: the floor laid for the arena's radius, the food registry empty, the play screen up.
        FloorsManagers.worldRadius = WorldRadius;
        GameManager.Initialize();
        world.UI.ShowPlayGameWindow();
        GameManager.CurrentGameState = GameState.Game;

        // The join's records, through the same hand-over as the receive thread's: the player, the others, the food.
        Field<HandOverSlot<SnakeInitialized>>("_snakeInitialized").Set(new SnakeInitialized { SnakeId = 1, Parts = [Part(-160_000, 0), Part(0, 0)], SnapshotId = _snapshot, Energy = 1500 });
        Step();
        var player = SnakeManager.GetPlayerSnake() as PlayerSnakeBehaviour ?? throw new InvalidOperationException("the player's snake was not made");
        _player = player;
        for (uint t = 2; t <= Threads; t++)
        {
            player._server.Threads.Add(new Wyrm.Protocol.Records.Thread { Id = t, SnapshotId = _snapshot });
        }

        var snakeInPvs = Field<HandOverQueue<SnakeInPvs>>("_snakeInPvs");
        for (var t = 0; t < Threads; t++)
        {
            _deltas[t] = new SpaceDirty { ThreadId = (uint)t + 1, _Snakes = [] };
        }

        for (var i = 0; i < Remotes; i++)
        {
            // Ten rows of five, 60 units apart, so most of the crowd is in view; wire body ids 1 (adult) and 2 (young) alternate.
            var id = (uint)(i + 2);
            var x = -60_000 + ((i / Rows) * 20_000);
            var y = ((i % Rows) - (Rows / 2)) * 6_000;
            _centres[id] = (x - (int)Radius, y);
            _heads[id] = (x, y);
            snakeInPvs.Add(new SnakeInPvs
            {
                SnakeId = id,
                SnapshotId = _snapshot,
                Parts = [Part(x - 160_000, y), Part(x, y)],
                Profile = new SnakeProfile { HeadId = 1, BodyId = (uint)(i % 2) + 1, SegmentColors = [1, 2, 3] },
                Energy = Energy,
            });
            _deltas[i % Threads]._Snakes!.Add(new SnakePosition { Id = id, Coord = Part(x, y), IsAbs = true, Energy = (int)Energy });
        }

        var foods = new List<Wyrm.Protocol.Records.Food>(Food);
        for (var i = 0; i < Food; i++)
        {
            foods.Add(new Wyrm.Protocol.Records.Food { Id = (uint)(i + 1), X = ((i % 50) * 2_000) - 50_000, Y = ((i / 50) * 2_000) - 40_000, Energy = 300, Sector = (uint)(i / 40), IsNew = false });
        }

        Field<HandOverQueue<FoodInPvs>>("_foodInPvs").Add(new FoodInPvs { Food = foods });
        Step();
        for (var i = 0; i < Remotes; i++)
        {
            foreach (var section in SnakeManager.GetSnake((uint)(i + 2))?._sections ?? throw new InvalidOperationException("snake " + (i + 2) + " was not made"))
            {
                _sections.Add(section.Transform);
            }
        }

        // 200 eaten ids a frame on the first thread, none of them in view.
        _deltas[0].FoodIds = [.. Enumerable.Range(1_000_000, 200).Select(i => (uint)i)];
        foreach (var delta in _deltas)
        {
            delta.BuildSnakes();
        }

        var rows = new List<LeaderboardRow>();
        var names = new List<UserName?>();
        for (var i = 0; i < 10; i++)
        {
            var id = (uint)(i + 1);
            rows.Add(new LeaderboardRow { UserId = id, Score = (uint)(1000 - i) });
            names.Add(new UserName { ClientId = id, Name = "Player " + id });
        }

        _leaderboard = new Leaderboard { Rows = rows };
        topList.OnUserNamesEvent(new UserNames { Names = names });

        // Every snake's first entries are absolute, as the server sends them to a snake new in the view.
        _allAbsolute = true;
        Frame();
        _allAbsolute = false;
    }

    /// <summary>How many other snakes the arena holds.</summary>
    public int Remotes { get; }

    /// <summary>How much food the arena holds.</summary>
    public int Food { get; }

    /// <summary>
    /// When set, each world delta reaches the client as a datagram would: written as a frame and received by
    /// the connection manager, which decodes it and hands it over to the fixed step.
    /// </summary>
    public bool ThroughWire { get; set; }

    public TestClock Clock { get; } = new();

    public Scene Scene { get; }

    public GameLoop Loop { get; }

    public Canvas Canvas { get; }

    public SnakeManager Registry { get; }

    public ItemsManager Items { get; }

    public ServerManager Network { get; }

    /// <summary>True without a window: the frame then builds the canvas's draw list itself.</summary>
    public bool Headless { get; }

    /// <summary>The other snakes' section transforms (both styles), for a bare reference pass.</summary>
    public IReadOnlyList<Transform> Sections => _sections;

    /// <summary>One client frame at 60 fps; returns the canvas's command count so nothing is optimized away.</summary>
    public int Frame()
    {
        var snapshot = ++_snapshot;
        for (var t = 0; t < Threads; t++)
        {
            var delta = _deltas[t];
            delta.SnapshotId = snapshot;
            delta.ClientSnapshotId = snapshot - 1;
            var snakes = delta.Snakes!;
            var list = delta._Snakes!;
            for (var k = 0; k < list.Count; k++)
            {
                // Half the entries absolute, half the step since the last snapshot. The list keeps each snake's
                // first entry.
                var entry = list[k];
                var (cx, cy) = _centres[entry.Id];
                var angle = (_frame + 1) * (200d / Radius);
                var head = (X: cx + (int)Math.Round(Radius * Math.Cos(angle)), Y: cy + (int)Math.Round(Radius * Math.Sin(angle)));
                var previous = _heads[entry.Id];
                _heads[entry.Id] = head;
                var absolute = _allAbsolute || (k & 1) == 0;
                entry.IsAbs = absolute;
                entry.Coord = absolute ? Part(head.X, head.Y) : new SnakePart { X = head.X - previous.X, Y = head.Y - previous.Y, Angle = 0 };
                entry.Energy = absolute ? (int)Energy : 0;
                snakes[entry.Id] = entry;
            }

            if (ThroughWire)
            {
                Deliver(_wire.WriteResponse(ServerResponseCode.SPACE_DIRTY, delta));
            }
            else
            {
                _spaceDirty.Add(delta);
            }
        }

        Reconcile();
        _leaderboardSlot.Set(_leaderboard);
        _frame++;
        Clock.Advance(1d / 60d);
        Loop.Frame();
        if (Headless)
        {
            Canvas.BuildDrawList();
        }

        return Canvas.DrawList.CommandCount;
    }

    public void Dispose()
    {
        GameManager.CurrentGameState = GameState.Menu;
        foreach (var root in Scene.Roots.ToArray())
        {
            Scene.DestroyImmediate(root);
        }

        ServerManager.ResetProcessState();
        Scene.Active = null;
    }

    /// <summary>
    /// The server's verdict of one frame: it agrees with the player's newest move (direction, boost and the head
    /// it ended on), so every pending move up to it is confirmed and leaves the pending list, as in a game.
    /// </summary>
    private void Reconcile()
    {
        if (_player is not { } player || player.GetCurrentMove() is not { } move || player.GetPointByMoveId(move.Id) is not { } head)
        {
            return;
        }

        _confirmed.Id = move.Id;
        _confirmed.Direction = move.Direction;
        _confirmed.IsBoosted = move.IsBoosted;
        _confirmed.Head = new SnakePart { X = head.X, Y = head.Y, Angle = head.Angle };
        _confirmedMoves.Clear();
        _confirmedMoves.Add(move.Id, _confirmed);
        _reconciliations.Add(new MovesReconciliation
        {
            SnakeId = player.SnakeId,
            MaxReceivedMoveId = move.Id,
            Energy = (uint)player._body.GetEnergy(),
            Length = (uint)player._body.GetServerLength(),
            Moves = _confirmedMoves,
        });
    }

    private static SnakePart Part(int x, int y) => new() { X = x, Y = y, Angle = 0 };

    // The datagram's bytes as the UDP channel hands them over, in its reused buffer.
    private void Deliver(ReadOnlyMemory<byte> frame) => Network.OnDataReceived(null, frame);

    private T Field<T>(string name) where T : class =>
        typeof(ServerManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(Network) as T
        ?? throw new InvalidOperationException("the connection manager has no hand-over " + name);

    private void Step()
    {
        Clock.Advance(1d / 60d);
        Loop.Frame();
    }

    /// <summary>
    /// The player steers with the arrow keys round a circle in the middle of the crowd, so that the camera, which
    /// follows its head, keeps the other snakes and the food on screen the whole run.
    /// </summary>
    private void PollInput()
    {
        _input.BeginFrame();
        _input.Time = Clock.RealtimeSeconds;
        var (x, y) = OrbitKeys();
        _input.SetKey(Key.Right, x > 0);
        _input.SetKey(Key.Left, x < 0);
        _input.SetKey(Key.Up, y > 0);
        _input.SetKey(Key.Down, y < 0);
        Input.Apply(_input);
    }

    /// <summary>
    /// Which of the eight arrow-key directions keeps the head on its circle round <see cref="OrbitCentre"/>:
    /// counterclockwise along it, leaning in or out by how far the head is off it.
    /// </summary>
    private (int X, int Y) OrbitKeys()
    {
        if (_player?.GetPointsHead() is not { } head)
        {
            return (0, 0);
        }

        var dx = head.X - OrbitCentre.X;
        var dy = head.Y - OrbitCentre.Y;
        var r = Math.Max(1d, Math.Sqrt((dx * dx) + (dy * dy)));
        var off = Math.Clamp((r - OrbitRadius) / OrbitRadius, -1d, 1d) * 1.5d;
        var wantX = (-dy / r) - (off * dx / r);
        var wantY = (dx / r) - (off * dy / r);
        var sector = (int)Math.Round(Math.Atan2(wantY, wantX) / (Math.PI / 4d));
        var angle = sector * (Math.PI / 4d);
        return ((int)Math.Round(Math.Cos(angle)), (int)Math.Round(Math.Sin(angle)));
    }
}
