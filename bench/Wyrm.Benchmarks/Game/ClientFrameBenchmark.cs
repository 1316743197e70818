using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Benchmarks.Game;

/// <summary>
/// One whole client frame without the GPU, in the crowded arena of <see cref="ClientFrameScene"/>: input, the
/// fixed step's drain of four world deltas and a leaderboard, 50 or 100 other snakes of both styles moving
/// with 2,000 or 4,000 food spinning, the HUD following them, visibility against the camera and the canvas's draw-list build. The
/// reference is a bare transform pass over the same scene: every section of the other snakes placed
/// directly and every world matrix of those sections read, with no registry, drain or HUD around it.
/// Goal: 2 ms a frame at 100 snakes and 4,000 food, and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class ClientFrameBenchmark
{
    private ClientFrameScene _scene = null!;
    private int _frame;

    /// <summary>Other snakes of 100 sections; the arena holds 40 food per snake.</summary>
    [Params(50, 100)]
    public int Snakes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new ClientFrameScene(remotes: Snakes, food: Snakes * 40);

        // Past the food's grow-in and the snakes' spawn speed; the pools and lists reach their steady size.
        for (var i = 0; i < 300; i++)
        {
            _scene.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true)]
    public float BareTransformPass()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _frame++ * 0.01f);
        var sections = _scene.Sections;
        var sum = 0f;
        for (var i = 0; i < sections.Count; i++)
        {
            Transform transform = sections[i];
            transform.SetLocalPositionAndRotation(new Vector3(i, 0f, _frame), rotation);
            sum += transform.LocalToWorldMatrix.M41;
        }

        return sum;
    }

    [Benchmark]
    public int ClientFrame() => _scene.Frame();
}
