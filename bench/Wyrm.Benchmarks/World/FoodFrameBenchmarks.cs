using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Client.SceneData;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.World;

/// <summary>
/// The food registry's work in one frame with 2,000 items on the arena: the loop's frame (every item
/// spins), a world delta whose 200 eaten ids are none of ours, and each model's world placement read
/// as the renderer's draw list does. The reference turns 2,000 bare rotations held in an array and
/// builds their matrices, with no scene graph or registry around them.
/// </summary>
[MemoryDiagnoser]
public class FoodFrameBenchmarks
{
    private const int Items = 2_000;

    private readonly TestClock _clock = new();
    private readonly Quaternion[] _rotations = new Quaternion[Items];
    private readonly Vector3[] _positions = new Vector3[Items];
    private readonly Transform[] _models = new Transform[Items];
    private readonly SpaceDirty _delta = new() { FoodIds = [.. Enumerable.Range(1_000_000, 200).Select(i => (uint)i)] };
    private GameLoop _loop = null!;
    private ItemsManager _items = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene("Food");
        Scene.Active = scene;
        _loop = new GameLoop(_clock, scene);
        _items = WorldTemplates.AddItemsManager(scene);
        ItemsManager.Initialize();

        var foods = new List<Food>(Items);
        for (var i = 0; i < Items; i++)
        {
            var x = ((i % 50) * 2_000) - 50_000;
            var y = ((i / 50) * 2_000) - 40_000;
            foods.Add(new Food { Id = (uint)(i + 1), X = x, Y = y, Energy = 300, Sector = (uint)(i / 40), IsNew = false });
            _positions[i] = new Vector3(x / 100, 0f, y / 100);
            _rotations[i] = Quaternion.Identity;
        }

        _items.OnFoodInPvsEvent(new FoodInPvs { Food = foods });
        var i2 = 0;
        foreach (var item in ItemsManager.Eatings.Values)
        {
            _models[i2++] = item.Node.GetChild(0).Transform;
        }

        // Past the grow-in, so the frames measured are the steady state.
        for (var f = 0; f < 60; f++)
        {
            FoodFrame();
        }
    }

    [Benchmark(Baseline = true)]
    public float BareRotations()
    {
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 15f * (1f / 60f) * (MathF.PI / 180f));
        var sum = 0f;
        for (var i = 0; i < Items; i++)
        {
            _rotations[i] *= step;
            var world = Matrix4x4.CreateFromQuaternion(_rotations[i]) * Matrix4x4.CreateScale(250f) * Matrix4x4.CreateTranslation(_positions[i]);
            sum += world.M11;
        }

        return sum;
    }

    [Benchmark]
    public float FoodFrame()
    {
        _clock.Advance(1d / 60d);
        _loop.Frame();
        _items.ProcessSpaceDirtyFood(_delta);
        var sum = 0f;
        foreach (var model in _models)
        {
            sum += model.LocalToWorldMatrix.M11;
        }

        return sum;
    }
}
