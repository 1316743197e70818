using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Benchmarks.Game;

/// <summary>
/// One whole client frame without the GPU, in the crowded arena of <see cref="ClientFrameScene"/>: input, the
/// fixed step's drain of four world deltas and a leaderboard, 51 snakes of both styles moving, 2,000 food
/// spinning, the HUD following them, visibility against the camera and the canvas's draw-list build. The
/// reference is a bare transform pass over the same scene: every section of the other snakes placed
/// directly and every world matrix of those sections read, with no registry, drain or HUD around it.
/// Goal: 2 ms a frame and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class ClientFrameBenchmark
{
    private ClientFrameScene _scene = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new ClientFrameScene();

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
