using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.Raylib.Rendering;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Benchmarks.Rendering;

/// <summary>
/// One whole displayed frame (update, render, buffer swap) of a 2,000-object scene in a real window:
/// 1,900 food gems of one mesh and material coloured by property blocks, 60 props of three meshes,
/// a skinned body bent every frame, 20 sprites, two particle effects and two texts. The reference
/// draws every mesh with its own call; the measured case batches equal copies into instanced calls.
/// Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>; each case opens its own
/// window in the benchmark process, on the thread that then runs it.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private const int Gems = 1900;
    private const int Props = 60;
    private const int Sprites = 20;

    private readonly TestClock _clock = new();
    private DesktopWindow _window = null!;
    private SceneRenderer _renderer = null!;
    private GameLoop _loop = null!;
    private Scene _scene = null!;

    [GlobalSetup(Target = nameof(OneCallPerMesh))]
    public void SetupOneByOne() => Setup(instanced: false);

    [GlobalSetup(Target = nameof(Batched))]
    public void SetupBatched() => Setup(instanced: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }

        _renderer.Dispose();
        _window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int OneCallPerMesh() => Frame();

    [Benchmark]
    public int Batched() => Frame();

    private void Setup(bool instanced)
    {
        Time.TargetFrameRate = 0;
        _window = DesktopWindow.TryOpen(1280, 720, out var error) ?? throw new InvalidOperationException(error);
        _scene = new Scene("bench-render");
        Scene.Active = _scene;
        _loop = new GameLoop(_clock, _scene);
        _renderer = new SceneRenderer { MinInstancedBatch = instanced ? 2 : int.MaxValue };
        _loop.Renderer = _renderer;
        Time.TargetFrameRate = 0;
        BenchScene.Build(_scene, Gems, Props, Sprites);

        // Uploads, shader compiles and font atlases happen in the first frames, not in the measured ones.
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }
    }

    private int Frame()
    {
        _clock.Advance(1d / 60d);
        _window.BeginFrame();
        _loop.Frame();
        DesktopWindow.EndFrame();
        return _renderer.LastFrameStats.DrawCalls;
    }
}
