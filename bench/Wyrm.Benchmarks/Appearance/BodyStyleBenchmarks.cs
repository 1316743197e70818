using BenchmarkDotNet.Attributes;
using Wyrm.Benchmarks.Snakes;
using Wyrm.Client.Appearance;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Appearance;

/// <summary>
/// The two body styles at work, with the game's own pooled bodies: one frame of 50 snakes of 100
/// sections (each moves a step and places its sections; the young style then tapers its tail and
/// moves its bones, the adult one carries its tail), against the same frame of bodies that draw
/// nothing. And recolouring a 300-section young body when it eats, against writing the mesh's
/// colours once per part.
/// </summary>
[MemoryDiagnoser]
public class BodyStyleBenchmarks
{
    private const int Snakes = 50;
    private const uint Energy = 10000;

    private readonly List<SnakeBody> _young = [];
    private readonly List<SnakeBody> _adult = [];
    private readonly List<SnakeBody> _plain = [];
    private readonly List<UserMove> _moves = [];
    private SnakeSolid _long = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var clock = new TestClock();
        var scene = new Scene("Bench");
        Scene.Active = scene;
        var loop = new GameLoop(clock, scene);
        var pools = scene.CreateNode("Pools");
        var manager = pools.AddComponent<PoolManager>();
        SnakeTemplates.RegisterPools(manager, pools);
        SnakeStyleTemplates.RegisterPools(manager, pools);
        manager.TryInitialize();
        var head = new SectionTemplate(SnakeHeads.Get(0), SnakeBodyType.HEAD);
        var preset = PresetData.GetDefaultPreset(1, "bench");
        for (var i = 0; i < Snakes; i++)
        {
            _young.Add(Make(manager, SnakeStyleTemplates.BabyDragonBodyTemplateId, 1, i, head, preset));
            _adult.Add(Make(manager, SnakeStyleTemplates.OldDragonBodyTemplateId, 0, i, head, preset));
            var plain = scene.CreateNode("Plain " + i).AddComponent<PlainBenchBody>();
            plain._section = SnakeStyleTemplates.OldDragonSection;
            plain.SetHead(head);
            Init(plain, i, null);
            _plain.Add(plain);
            _moves.Add(new UserMove { Id = 1 });
        }

        _long = (SnakeSolid)Make(manager, SnakeStyleTemplates.BabyDragonBodyTemplateId, 1, Snakes, head, preset, 30000);
        clock.Advance(1d / 60d);
        loop.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => Scene.Active = null;

    [Benchmark(Baseline = true)]
    public void PlainFrame() => Frame(_plain);

    [Benchmark]
    public void YoungFrame() => Frame(_young);

    [Benchmark]
    public void AdultFrame() => Frame(_adult);

    /// <summary>The reference: every part's colours written to the mesh as soon as they change.</summary>
    [Benchmark]
    public void RecolourPartByPart()
    {
        var component = _long.SnakeComponent!;
        var part = SnakeMeshes.YoungBodyPart;
        var colors = _long._colorList;
        for (var p = 2; p < _long.SnakeParts.Count; p++)
        {
            var color = colors[(p - 2) % colors.Count];
            component.UpdateColor(part, p, color, color);
        }
    }

    /// <summary>The body's own recolour: the parts change in the working lists, the mesh takes them once.</summary>
    [Benchmark]
    public void RecolourBody()
    {
        _long.FixColor();
        _long.SnakeComponent!.FlushMeshData();
    }

    private static SnakeBody Make(PoolManager manager, TemplateId kind, int bodyId, int i, SectionTemplate head, PresetData preset, uint energy = Energy)
    {
        var body = manager.PopPoolableObject<SnakeBody>(kind, activate: true)!;
        body.SetHead(head);
        body.SetTail(new SectionTemplate(SnakeTemplates.Tails[bodyId], SnakeBodyType.TAIL));
        var copy = PresetData.Clone(preset);
        copy.BodyId = bodyId;
        Init(body, i, copy, energy);
        return body;
    }

    private static void Init(SnakeBody body, int i, PresetData? preset, uint energy = Energy)
    {
        body.SnakeId = (uint)(i + 1);
        var y = i * 100000;
        var length = (int)(energy / 100 * 1600);
        body.InitParts([new SnakePart { X = 0, Y = y }, new SnakePart { X = length, Y = y }], 1, null, energy, 1f, preset);
    }

    private void Frame(List<SnakeBody> bodies) => WeavingSnakes.Frame(bodies, _moves, ref _frame);

}
