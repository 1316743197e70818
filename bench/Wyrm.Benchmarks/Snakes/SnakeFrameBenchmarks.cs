using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Client.Appearance;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Snakes;

/// <summary>
/// One frame of a full arena: 50 snakes of 100 sections, each making one move step and placing
/// its sections along the path (target, glide, highlight pulse), with the game's own section,
/// head and highlight templates. The reference sets the same 5000
/// section transforms directly, the least any placement can cost. Goal: under 1 ms, 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class SnakeFrameBenchmarks
{
    private const int Snakes = 50;

    // 100 sections: 10000 energy at 0.01 sections per unit.
    private const uint Energy = 10000;

    private readonly List<PlainBenchBody> _bodies = [];
    private readonly List<UserMove> _moves = [];
    private readonly List<Transform> _transforms = [];
    private Scene _scene = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var clock = new TestClock();
        _scene = new Scene("Bench");
        Scene.Active = _scene;
        var loop = new GameLoop(clock, _scene);
        var pools = _scene.CreateNode("Pools");
        var manager = pools.AddComponent<PoolManager>();
        SnakeTemplates.RegisterPools(manager, pools);
        manager.TryInitialize();
        var head = new SectionTemplate(SnakeHeads.Get(0), SnakeBodyType.HEAD);
        var segment = new SectionTemplate(SnakeTemplates.OldDragonSection, SnakeBodyType.SEGMENT);

        for (var i = 0; i < Snakes; i++)
        {
            var body = _scene.CreateNode("Snake " + i).AddComponent<PlainBenchBody>();
            body._section = segment;
            body.SetHead(head);
            body.SnakeId = (uint)(i + 1);
            body.IsPlayer = true;

            // A path as long as the body: 100 sections of 16 steps of 100 units.
            var y = i * 100000;
            body.InitParts([new SnakePart { X = 0, Y = y }, new SnakePart { X = 160000, Y = y }], 1, null, Energy, 1f, null);
            _bodies.Add(body);
            _moves.Add(new UserMove { Id = 1 });
            foreach (var section in body._sections)
            {
                _transforms.Add(section.Transform);
            }
        }

        // One frame sets the frame time the glide reads.
        clock.Advance(1d / 60d);
        loop.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => Scene.Active = null;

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
    public void ArenaFrame() => WeavingSnakes.Frame(_bodies, _moves, ref _frame);
}
