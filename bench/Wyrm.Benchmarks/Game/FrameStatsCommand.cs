using System.Diagnostics;
using System.Globalization;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.Raylib.Rendering;
using Wyrm.Engine.Raylib.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Benchmarks.Game;

/// <summary>
/// <c>frame-stats [--frames N] [--window]</c>: runs the client-frame scene for N frames after a warm-up and prints
/// the CPU time and bytes allocated a frame (median and worst). With <c>--window</c> (under Xvfb) it opens a
/// 1280×720 window, draws the scene with the scene and UI renderers and also prints what a frame drew.
/// </summary>
internal static class FrameStatsCommand
{
    private const int WarmUpFrames = 300;

    private static bool _allocations;

    public static int Run(string[] args)
    {
        var frames = 600;
        var window = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--window":
                    window = true;
                    break;
                case "--allocations":
                    _allocations = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: frame-stats [--frames N] [--window]; got '" + args[i] + "'");
                    return 2;
            }
        }

        return window ? RunWindowed(frames) : RunHeadless(frames);
    }

    private static int RunHeadless(int frames)
    {
        var scene = new ClientFrameScene(headless: true);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            scene.Frame();
        }

        var times = new double[frames];
        var bytes = new long[frames];
        using var listener = _allocations ? new AllocationListener() : null;
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            scene.Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        Report("headless", times, bytes);
        listener?.Print();
        scene.Dispose();
        return 0;
    }

    private static int RunWindowed(int frames)
    {
        Time.TargetFrameRate = 0;
        using var desktop = DesktopWindow.TryOpen(1280, 720, out var error);
        if (desktop is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var scene = new ClientFrameScene(headless: false, desktop.Width, desktop.Height);
        var sceneRenderer = new SceneRenderer();
        var uiRenderer = new UIRenderer();
        scene.Loop.Renderer = new Both(sceneRenderer, uiRenderer);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            Frame(desktop, scene);
        }

        var times = new double[frames];
        var bytes = new long[frames];
        var drawCalls = new int[frames];
        RenderStats last = default;
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            Frame(desktop, scene);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            last = sceneRenderer.LastFrameStats;
            drawCalls[i] = last.DrawCalls;
        }

        Report("windowed (GPU included)", times, bytes);
        Array.Sort(drawCalls);
        Console.WriteLine($"scene draw calls a frame: min {drawCalls[0]}, median {drawCalls[frames / 2]}, max {drawCalls[^1]}");
        Console.WriteLine($"scene renderer, last frame: {last}");
        Console.WriteLine($"UI renderer, last frame: {uiRenderer.LastBatchBreaks} batch breaks, {uiRenderer.LastVertexCount} vertices, {uiRenderer.LastGlyphCount} glyphs, {scene.Canvas.DrawList.CommandCount} canvas commands");
        if (Wyrm.Client.Snake.SnakeManager.GetPlayerSnake()?.GetPointsHead() is { } head)
        {
            Console.WriteLine($"player's head at ({head.X / 100f:0}, {head.Y / 100f:0}) world units; the food covers (-500..480, -400..380), the other heads circle within (-660..260, -300..300)");
        }

        PrintDrawGroups(scene.Scene);
        scene.Dispose();
        uiRenderer.Dispose();
        sceneRenderer.Dispose();
        return 0;
    }

    private static void Frame(DesktopWindow desktop, ClientFrameScene scene)
    {
        desktop.BeginFrame();
        scene.Frame();
        DesktopWindow.EndFrame();
    }

    /// <summary>What the renderer would group: visible mesh renderers by mesh and material, skinned meshes one each.</summary>
    private static void PrintDrawGroups(Scene scene)
    {
        var groups = new Dictionary<(Mesh?, Material?), int>();
        var skinned = 0;
        var hiddenSkinned = 0;
        var hidden = 0;
        foreach (var renderer in Renderer.Live)
        {
            if (!ReferenceEquals(renderer.Scene, scene))
            {
                continue;
            }

            if (!renderer.IsVisible)
            {
                hiddenSkinned += renderer is SkinnedMeshRenderer ? 1 : 0;
                hidden++;
                continue;
            }

            switch (renderer)
            {
                case SkinnedMeshRenderer:
                    skinned++;
                    break;
                case MeshRenderer mesh:
                    // The renderer batches by the material in use: a renderer's own copy is a material of its own.
                    var key = (mesh.Mesh, mesh.SharedMaterial);
                    groups[key] = groups.GetValueOrDefault(key) + 1;
                    break;
            }
        }

        Console.WriteLine($"visible skinned meshes: {skinned} ({hiddenSkinned} out of view); renderers out of view: {hidden}");
        foreach (var ((mesh, material), count) in groups.OrderByDescending(g => g.Value))
        {
            Console.WriteLine($"  mesh '{mesh?.Name}' × material '{material?.Name}': {count}");
        }
    }

    private static void Report(string label, double[] times, long[] bytes)
    {
        Array.Sort(times);
        var mean = times.Average();
        Console.WriteLine($"{label}: {times.Length} frames after {WarmUpFrames}; CPU ms a frame: mean {mean:0.000}, median {times[times.Length / 2]:0.000}, p99 {times[(int)(times.Length * 0.99)]:0.000}, max {times[^1]:0.000}");
        Console.WriteLine($"bytes allocated a frame: total {bytes.Sum()}, max {bytes.Max()}, frames that allocated {bytes.Count(b => b > 0)}");
    }

    /// <summary>The runtime's sampled allocation events (one about every 100 KB), by type: where steady frames still allocate.</summary>
    private sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> _types = [];

        public void Print()
        {
            lock (_types)
            {
                foreach (var (type, count) in _types.OrderByDescending(t => t.Value))
                {
                    Console.WriteLine($"  allocation samples of {type}: {count}");
                }
            }
        }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == "GCAllocationTick_V4" && e.PayloadNames is { } names)
            {
                var type = e.Payload![names.IndexOf("TypeName")] as string ?? "?";
                lock (_types)
                {
                    _types[type] = _types.GetValueOrDefault(type) + 1;
                }
            }
        }
    }

    private sealed class Both(params IFrameRenderer[] renderers) : IFrameRenderer
    {
        public void Render(Scene scene)
        {
            foreach (var renderer in renderers)
            {
                renderer.Render(scene);
            }
        }
    }
}
