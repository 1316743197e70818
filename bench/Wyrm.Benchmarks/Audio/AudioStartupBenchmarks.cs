using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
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
/// The start-up's frames, headless, with and without the game's sounds being made, as the app starts: the
/// first frame (the preloader scene built and run) after the sounds were asked for, against one with no
/// sound at all; and a later preloader frame while the worker makes the music, against the same frame on a
/// quiet machine. Each iteration waits for the sounds to be done before the next.
/// </summary>
[MemoryDiagnoser(false)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class AudioStartupBenchmarks
{
    private GameLoop? _loop;

    [IterationSetup(Targets = [nameof(FirstFrame)])]
    public void Quiet() => Reset();

    [IterationSetup(Targets = [nameof(FirstFrameAfterAskingForTheSounds)])]
    public void AskForTheSounds()
    {
        Reset();
        GameAudio.StartRendering();
    }

    [IterationSetup(Targets = [nameof(LaterFrame)])]
    public void QuietPreloader()
    {
        Reset();
        Build();
        _loop!.Frame();
        _loop.Frame();
    }

    [IterationSetup(Targets = [nameof(LaterFrameWhileTheSoundsAreMade)])]
    public void PreloaderMakingTheSounds()
    {
        Reset();
        GameAudio.StartRendering();
        Build();
        _loop!.Frame();
        _loop.Frame();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("first frame")]
    public int FirstFrame()
    {
        Build();
        _loop!.Frame();
        return _loop.Scenes.Count;
    }

    [Benchmark]
    [BenchmarkCategory("first frame")]
    public int FirstFrameAfterAskingForTheSounds() => FirstFrame();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("later frame")]
    public int LaterFrame()
    {
        _loop!.Frame();
        return _loop.Scenes.Count;
    }

    [Benchmark]
    [BenchmarkCategory("later frame")]
    public int LaterFrameWhileTheSoundsAreMade() => LaterFrame();

    [IterationCleanup]
    public void Cleanup()
    {
        // The worker begins at the second frame; let it begin, then wait for it.
        for (var i = 0; i < 2 && GameAudio.Rendering is null; i++)
        {
            _loop?.Frame();
        }

        GameAudio.Rendering?.Wait();
        _loop?.DestroyAllScenes();
        _loop = null;
        Scene.Active = null;
        Reset();
    }

    private void Build()
    {
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        _loop = new GameLoop(new SystemClock());
        StartupLayouts.Register(_loop, "Main");
        _loop.RegisterScene("Main", _ => []);
        Scene.Active = _loop.LoadScene(StartupLayouts.PRELOADER_SCENE);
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
