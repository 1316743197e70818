using System.Runtime;
using Wyrm.App.Demo;
using Wyrm.App.Gallery;
using Wyrm.App.Game;
using Wyrm.App.Snakes;
using Wyrm.App.Startup;
using Wyrm.Client.Audio;
using Wyrm.Client.Net;
using Wyrm.Client.Share;
using Wyrm.Client.Snake;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.Raylib.Rendering;
using Wyrm.Engine.Raylib.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Codec;

namespace Wyrm.App;

/// <summary>The desktop host: opens the window, builds the scene and runs the frame loop until the end.</summary>
internal static class DesktopApp
{
    /// <summary>The start-up's frames (10 s at 60 frames per second), run without collections where the runtime lets them.</summary>
    private const int StartUpFrames = 600;

    /// <summary>
    /// What the start-up may allocate without a collection: measured, the first join allocates ~24 MB in one
    /// frame (every snake in view made at once) and a frame ~40 KB after it.
    /// </summary>
    private const long StartUpAllocation = 64L * 1024 * 1024;

    public static int Run(AppOptions options, string dataFolder, FileLogSink? file)
    {
        using var stopSignals = new StopSignals();
        GameAudio.StartRendering(dataFolder);
        using var window = DesktopWindow.TryOpen(options.Width, options.Height, out var windowError);
        if (window is null)
        {
            // One line on the console, nothing else: this is the usual failure on a machine without a screen.
            file?.Write(LogLevel.Error, windowError);
            Console.Error.WriteLine(windowError);
            return 1;
        }

        var placement = new WindowPlacement(window, Wyrm.Engine.Storage.Preferences.Current);
        placement.Restore(options.WindowGiven);
        Log.Info($"Wyrm started: window {window.Width}x{window.Height}, data folder {dataFolder}");

        // While the scene is built and the first frames run, their code is compiled off the main thread.
        CodeWarmup.Start(typeof(GameManager).Assembly, typeof(Scene).Assembly, typeof(SceneRenderer).Assembly, typeof(FrameCodec).Assembly, typeof(DesktopApp).Assembly);

        // The scene is built before the UI's first frame measures the window: the quality's share of the
        // screen and the layouts start from the real size, not the default one.
        UIScreen.Width = window.Width;
        UIScreen.Height = window.Height;
        using var audio = RaylibAudioBackend.Open();
        AudioSystem.Backend = audio;
        var input = new RaylibInput();
        var loop = new GameLoop(new SystemClock()) { PollInput = input.Poll };
        GameAudio.Start(loop);
        if (options.Steer)
        {
            var steering = new ScriptedSteering();
            loop.PollInput = () =>
            {
                input.Poll();
                steering.Apply();
            };
        }
        else if (options.Press is { } press)
        {
            var scripted = new ScriptedPointer(press);
            loop.PollInput = () =>
            {
                input.Poll();
                scripted.Apply();
            };
        }

        var sceneRenderer = CreateRenderer(options);
        var renderer = WithUI(options, sceneRenderer, out var ui);
        StartupScreens? startup = null;
        if (renderer is RendererChain loopChain)
        {
            loopChain.Loop = loop;
        }

        if (options.Scene == AppOptions.GameScene && !options.NoIntro)
        {
            // The preloader is all the first frame needs; the game builds behind it, a slice a frame.
            startup = StartupScreens.Start(loop, renderer, ui, options);
        }
        else
        {
            BuildScene(loop, renderer, options);
        }

        loop.Renderer = renderer;

        // Loaded now rather than in the first frames: the UI's font atlases, and a first full collection
        // of what building the scene left behind; then no collections in the start-up's frames.
        ui?.Prepare();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

        // Behind the start-up screens the game is built first: the frames without collections are those
        // after them, when the join makes every snake in view at once.
        // The recorder and the screenshots read each frame once it is drawn.
        using var screenReader = new WindowScreenReader();
        ScreenReadback.Reader = options.NoRender ? null : screenReader;

        var startUpWithoutCollections = startup is null && TryStartWithoutCollections();
        var startUpFrom = startup is null ? 0 : -1;
        var exitCode = 0;
        var stats = options.Stats ? new FrameStats() : null;
        if (renderer is RendererChain chain)
        {
            chain.Stats = stats;
        }

        if (startup is not null && stats is not null)
        {
            startup.FramePhases = stats.CurrentPhases;
        }

        try
        {
            var frames = 0;
            while (!window.CloseRequested && !stopSignals.Requested)
            {
                stats?.BeginFrame();
                window.BeginFrame();
                loop.Frame();
                ScreenReadback.FrameDrawn();
                placement.Update();
                audio.Update();
                stats?.EndWork();
                startup?.AfterFrame();
                frames++;
                CrashReport.Drill(frames);
                if (startUpFrom < 0 && startup is { IsOver: true })
                {
                    startUpFrom = frames;
                    startUpWithoutCollections = TryStartWithoutCollections();
                }

                if (startUpFrom >= 0 && frames - startUpFrom == StartUpFrames)
                {
                    EndStartUp(startUpWithoutCollections);
                }
                var last = options.ExitAfterFrames is { } limit && frames >= limit;
                if (options.ScreenshotFrames.Contains(frames) && !TrySaveScreenshot(options.ScreenshotPathAt(frames)))
                {
                    exitCode = 1;
                }

                if (last && options.ScreenshotPath is { } path && !TrySaveScreenshot(path))
                {
                    exitCode = 1;
                }

                DesktopWindow.EndFrame();
                if (last)
                {
                    break;
                }
            }

            Log.Info($"Wyrm stopped after {frames} frames");
            if (stats is not null)
            {
                Log.Info(stats.Summary());
                Log.Info(stats.PhaseSummary());
            }
        }
        finally
        {
            placement.Save();
            ScreenReadback.Reader = null;

            // A quit on purpose: the connection and the in-process server end without reporting failures.
            ServerManager.BeginShutdown();
            loop.DestroyAllScenes();

            (renderer as IDisposable)?.Dispose();
            AudioSystem.Backend = new NullAudioBackend();
        }

        return exitCode;
    }

    /// <summary>The scene <c>--scene</c> names, built before the first frame.</summary>
    private static void BuildScene(GameLoop loop, IFrameRenderer renderer, AppOptions options)
    {
        var scene = new Scene("Main");
        loop.AddScene(scene);
        Scene.Active = scene;
        if (options.Scene == AppOptions.GalleryScene)
        {
            UIGalleryScene.Build(scene);
        }
        else if (options.Scene == AppOptions.SnakesScene)
        {
            SnakesScene.Build(scene);
        }
        else if (options.Scene == AppOptions.DemoScene)
        {
            DemoScene.Build(scene);
        }
        else
        {
            GameScene.Build(loop, scene, renderer, options);
        }
    }

    /// <summary>
    /// Holds collections off for the start-up: without this the join's frame paid for two (~30 ms on
    /// llvmpipe), on top of making the snakes. False when the runtime refuses the allowance.
    /// </summary>
    private static bool TryStartWithoutCollections()
    {
        try
        {
            return GC.TryStartNoGCRegion(StartUpAllocation);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Collections resume, the old generation's in the background so that no frame waits for a full one.</summary>
    private static void EndStartUp(bool withoutCollections)
    {
        if (withoutCollections && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try
            {
                GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
                // The allowance ran out earlier and the runtime already collected: nothing to end.
            }
        }

        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
    }

    private static IFrameRenderer CreateRenderer(AppOptions options)
    {
        if (options.NoRender)
        {
            return new ClearRenderer();
        }

        // Measured under Xvfb: on the software renderer the GPU skinning's vertex work runs on our thread in the
        // draw call and costs more there than skinning the young bodies on the CPU, so it is kept for real GPUs.
        var software = GlDriver.IsSoftware;

        // Measured on llvmpipe over 1,200 frames: 4x multisampling took the median frame from 25 to 42 ms at
        // 1280x720 and from 21 to 35 ms at 1920x1080, far past the frame's budget, so a software renderer
        // draws without it unless asked; a GPU barely notices it.
        RenderSettings.Multisampling = options.Msaa ?? !software;
        Log.Info($"Renderer: {(GlDriver.RendererName.Length > 0 ? GlDriver.RendererName : "unknown")}, skinning on the {(software ? "CPU" : "GPU")}, multisampling {(RenderSettings.Multisampling ? "on" : "off")}");
        return new SceneRenderer { GpuSkinning = !software };
    }

    /// <summary>The UI draws over whatever the scene renderer drew, unless rendering is off.</summary>
    private static IFrameRenderer WithUI(AppOptions options, IFrameRenderer scene, out UIRenderer? ui)
    {
        ui = options.NoRender ? null : new UIRenderer();
        return ui is null ? scene : new RendererChain(scene, ui);
    }

    private static bool TrySaveScreenshot(string path)
    {
        try
        {
            var image = ScreenCapture.SavePng(path);
            Log.Info($"Screenshot written: {Path.GetFullPath(path)} ({image.Width}x{image.Height})");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot not written to '{path}': {ex.Message}");
            return false;
        }
    }
}
