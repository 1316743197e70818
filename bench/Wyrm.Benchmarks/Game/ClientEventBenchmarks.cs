using BenchmarkDotNet.Attributes;
using Wyrm.Client.Snake;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Game;

/// <summary>
/// What the client allocates for the game's events, in the crowded arena of <see cref="ClientFrameScene"/> once
/// its pools have warmed up; the reference is the plain frame. A snake enters the view and leaves it again; a
/// food sector of 40 items enters the view and leaves it; the frame's four world deltas arrive as datagrams and
/// are decoded; a young body grows by a section and shrinks back. Goal: at most 1 KB allocated for each event.
/// </summary>
[MemoryDiagnoser]
public class ClientEventBenchmarks
{
    private const uint VisitorId = 900;
    private const ulong VisitingSector = 90_000;
    private const int SectorFood = 40;

    private ClientFrameScene _scene = null!;
    private SnakeInPvs _visitor;
    private UserDie _visitorLeaves;
    private FoodInPvs _sector;
    private SectorLeave _sectorLeaves;
    private SnakeController _young = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new ClientFrameScene();
        for (var i = 0; i < 300; i++)
        {
            _scene.Frame();
        }

        _visitor = new SnakeInPvs
        {
            SnakeId = VisitorId,
            SnapshotId = 100,
            Parts = [new SnakePart { X = -50_000, Y = 0 }, new SnakePart { X = -40_000, Y = 0 }],
            Profile = new SnakeProfile { HeadId = 1, BodyId = 2, SegmentColors = [1, 2, 3] },
            Energy = 10_000,
        };
        _visitorLeaves = new UserDie { Id = VisitorId, Type = (uint)DieType.DieTypeUserLeft };
        var food = new List<Wyrm.Protocol.Records.Food>(SectorFood);
        for (var i = 0; i < SectorFood; i++)
        {
            food.Add(new Wyrm.Protocol.Records.Food { Id = (uint)(3_000_000 + i), X = -30_000 + (i * 500), Y = 2_000, Energy = 300, Sector = (uint)VisitingSector });
        }

        _sector = new FoodInPvs { Food = food };
        _sectorLeaves = new SectorLeave { Ids = [VisitingSector] };

        // Snake 3 wears the young body (wire body id 2).
        _young = SnakeManager.GetSnake(3) ?? throw new InvalidOperationException("snake 3 was not made");

        // Each event once, so that its pools have what it takes.
        SnakeEntersAndLeavesView();
        FoodSectorEntersAndLeavesView();
        YoungBodyGrowsAndShrinks();
        _scene.ThroughWire = true;
        _scene.Frame();
        _scene.ThroughWire = false;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public int Frame() => _scene.Frame();

    /// <summary>One snake comes into view and leaves it again, then a frame.</summary>
    [Benchmark]
    public int SnakeEntersAndLeavesView()
    {
        _scene.Registry.OnSnakeInPvsEvent(_visitor);
        _scene.Registry.OnUserDieEvent(_visitorLeaves);
        return _scene.Frame();
    }

    /// <summary>A sector of 40 food items comes into view and leaves it again, then a frame.</summary>
    [Benchmark]
    public int FoodSectorEntersAndLeavesView()
    {
        _scene.Items.OnFoodInPvsEvent(_sector);
        _scene.Items.OnSectorLeaveEvent(_sectorLeaves);
        return _scene.Frame();
    }

    /// <summary>The frame with its four world deltas received as datagrams: per datagram, a quarter of the difference.</summary>
    [Benchmark]
    public int FrameOfFourDatagrams()
    {
        _scene.ThroughWire = true;
        var commands = _scene.Frame();
        _scene.ThroughWire = false;
        return commands;
    }

    /// <summary>Two energy changes of a young body: a section more, then back.</summary>
    [Benchmark]
    public int YoungBodyGrowsAndShrinks()
    {
        var energy = _young.GetEnergy();
        _young.UpdateEnergy(energy + 100);
        _young.UpdateEnergy(energy);
        return energy;
    }
}
