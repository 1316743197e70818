using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Client.Common;
using Wyrm.Client.Snake;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Snakes;

/// <summary>
/// The snake registry's work in one frame of a crowded view: 50 other snakes of 100 sections
/// spread over 4 server threads, one world delta per thread (half the entries absolute, half
/// delta-coded against the previous snapshot), then the frame: every controller runs, the
/// sections glide, the player's snake makes its move, the camera follows. The reference sets the
/// same 5000 section transforms directly. Goal: 1.5 ms and nothing allocated but the player's move.
/// </summary>
[MemoryDiagnoser]
public class RegistryFrameBenchmarks
{
    private const int Remotes = 50;
    private const uint Threads = 4;

    // 100 sections at 0.01 sections per unit of energy.
    private const uint Energy = 10000;

    private readonly List<Transform> _transforms = [];
    private readonly SpaceDirty[] _deltas = new SpaceDirty[Threads];
    private readonly int[] _headX = new int[Remotes + 2];
    private TestClock _clock = null!;
    private GameLoop _loop = null!;
    private SnakeManager _registry = null!;
    private Scene _scene = null!;
    private uint _snapshot = 100;
    private int _frame;
    private bool _allAbsolute;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new TestClock();
        _scene = new Scene("Bench");
        Scene.Active = _scene;
        _loop = new GameLoop(_clock, _scene);
        _registry = RegistryBenchScene.Build(_scene, withCamera: true);

        _registry.OnSnakeInitializedEvent(new SnakeInitialized { SnakeId = 1, Parts = [Part(-160000, 0), Part(0, 0)], SnapshotId = _snapshot, Energy = 1500 });
        var player = SnakeManager.GetPlayerSnake()!;
        for (uint t = 2; t <= Threads; t++)
        {
            player._server.Threads.Add(new Wyrm.Protocol.Records.Thread { Id = t, SnapshotId = _snapshot });
        }

        for (var t = 0; t < Threads; t++)
        {
            _deltas[t] = new SpaceDirty { ThreadId = (uint)t + 1, _Snakes = [] };
        }

        for (var i = 0; i < Remotes; i++)
        {
            var id = (uint)(i + 2);
            var y = (i + 1) * 3000;
            _registry.OnSnakeInPvsEvent(new SnakeInPvs
            {
                SnakeId = id,
                SnapshotId = _snapshot,
                Parts = [Part(-160000, y), Part(0, y)],
                Profile = new SnakeProfile { HeadId = 1, BodyId = 1, SegmentColors = [1, 2, 3] },
                Energy = Energy,
            });
            _deltas[i % Threads]._Snakes!.Add(new SnakePosition { Id = id, Coord = Part(0, y), IsAbs = true, Energy = (int)Energy });
            foreach (var section in SnakeManager.GetSnake(id)!._sections)
            {
                _transforms.Add(section.Transform);
            }
        }

        foreach (var delta in _deltas)
        {
            delta.BuildSnakes();
        }

        // Warm up: every snake's first entries are absolute, as the server sends them to a snake new
        // in the view; then the snapshot maps, the pools and the lists reach their steady size.
        _allAbsolute = true;
        RegistryFrame();
        _allAbsolute = false;
        for (var i = 0; i < 300; i++)
        {
            RegistryFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameManager.CurrentGameState = GameState.Menu;
        Scene.Active = null;
    }

    [Benchmark(Baseline = true)]
    public void SetTransformsDirectly()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _frame++ * 0.01f);
        for (var i = 0; i < _transforms.Count; i++)
        {
            _transforms[i].SetLocalPositionAndRotation(new Vector3(i, 0f, _frame), rotation);
        }
    }

    [Benchmark]
    public void RegistryFrame()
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
                // Each head runs 200 units a frame along +x: half the entries absolute, half the step since
                // the last snapshot. The list keeps each snake's first entry, whose y is its row.
                var entry = list[k];
                var x = _headX[entry.Id] += 200;
                var absolute = _allAbsolute || (k & 1) == 0;
                entry.IsAbs = absolute;
                entry.Coord = absolute ? Part(x, entry.Coord.Y) : new SnakePart { X = 200, Y = 0, Angle = 0 };
                entry.Energy = absolute ? (int)Energy : 0;
                snakes[entry.Id] = entry;
            }

            _registry.OnSpaceDirtyEvent(delta);
        }

        _clock.Advance(1d / 60d);
        _loop.Frame();
    }

    private static SnakePart Part(int x, int y) => new() { X = x, Y = y, Angle = 0 };
}
