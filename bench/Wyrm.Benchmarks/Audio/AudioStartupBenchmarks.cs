using BenchmarkDotNet.Attributes;
using Wyrm.Client.Audio;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Benchmarks.Audio;

/// <summary>
/// The start-up's first frame, headless: the preloader scene built and its first frame run, on a quiet machine
/// (the baseline) and while the game's sounds are being made on the worker, as the app starts. The ratio says
/// whether making the sounds delays the first frame; each iteration waits for the sounds to be done before the next.
/// </summary>
[MemoryDiagnoser(false)]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class AudioStartupBenchmarks
{
    private GameLoop? _loop;

    [IterationSetup(Target = nameof(FirstFrame))]
    public void Quiet() => Reset();

    [IterationSetup(Target = nameof(FirstFrameWhileTheSoundsAreMade))]
    public void StartMakingTheSounds()
    {
        Reset();
        GameAudio.StartRendering();
    }

    [Benchmark(Baseline = true)]
    public int FirstFrame()
    {
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        _loop = new GameLoop(new SystemClock());
        StartupLayouts.Register(_loop, "Main");
        _loop.RegisterScene("Main", _ => []);
        Scene.Active = _loop.LoadScene(StartupLayouts.PRELOADER_SCENE);
        _loop.Frame();
        return _loop.Scenes.Count;
    }

    [Benchmark]
    public int FirstFrameWhileTheSoundsAreMade() => FirstFrame();

    [IterationCleanup]
    public void Cleanup()
    {
        GameAudio.Rendering?.Wait();
        _loop?.DestroyAllScenes();
        _loop = null;
        Scene.Active = null;
        Reset();
    }

    private static void Reset()
    {
        MainThread.Clear();
        SoundManager.ResetProcessState();
        GameAudio.ResetProcessState();
        AudioResources.Reset();
        MusicEvents.Reset();
    }
}
