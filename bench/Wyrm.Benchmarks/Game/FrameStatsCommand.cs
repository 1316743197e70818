/*
 * Drives ClientFrameScene for a fixed number of frames and prints what they cost. Run turns the
 * arguments into locals and static option fields, then picks the headless or the windowed loop;
 * its exit code is theirs. Both loops build the scene, warm it up, switch off the renderers named
 * in the options, and then fill arrays allocated before the first measured frame. Sorting and
 * printing wait until the loop has ended, so they add nothing to the figures. The passes over live
 * renderers must come before the scene is disposed, because disposing destroys its nodes.
 */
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
/// 1280×720 window, draws the scene with the scene and UI renderers and also prints what a frame drew;
/// <c>--cpu-skinning</c> skins the young bodies on the CPU instead of the GPU, <c>--without MESH</c> switches
/// the renderers of a mesh off after the warm-up (what that kind costs to draw).
/// </summary>
internal static class FrameStatsCommand
{
    /// <summary>
    /// At the scene's clock step of 1/60 s this is 5 simulated seconds, run before anything is
    /// measured.
    /// </summary>
    private const int WarmUpFrames = 300;

    /// <summary>
    /// Read by the headless run, where it decides whether a listener is created.
    /// </summary>
    private static bool _allocations;
    /// <summary>
    /// Read by the windowed run, which passes its inverse to the scene renderer.
    /// </summary>
    private static bool _cpuSkinning;

    // Names of meshes (or "skinned") whose renderers are switched off after the warm-up: what each kind costs to draw.
    private static readonly List<string> Without = [];

    /// <summary>
    /// Returns 0 after a finished run, 1 when the window can't be opened and 2 for an argument it
    /// doesn't accept. The options stay in static fields, so a second call in the same process
    /// would add to the meshes already listed.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = 600;
        var window = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, non-numeric, zero or negative count fails the guard and falls through
                // to the usage error. The loops rely on this: they divide by the count and index
                // the middle of arrays of that length. "--frames 0" therefore ends with exit code
                // 2.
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
                case "--cpu-skinning":
                    _cpuSkinning = true;
                    break;
                // Takes the next argument as it stands, even one that starts with dashes, and may
                // be given several times. As the last argument it has no value and ends in the
                // usage error.
                case "--without" when i + 1 < args.Length:
                    Without.Add(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine("usage: frame-stats [--frames N] [--window] [--allocations] [--cpu-skinning] [--without MESH|skinned]...; got '" + args[i] + "'");
                    return 2;
            }
        }

        return window ? RunWindowed(frames) : RunHeadless(frames);
    }

    private static int RunHeadless(int frames)
    {
        var scene = new ClientFrameScene();
        for (var i = 0; i < WarmUpFrames; i++)
        {
            scene.Frame();
        }

        SwitchOff(scene.Scene);

        var times = new double[frames];
        var bytes = new long[frames];
        var head = new HeadRange();
        // Created after the warm-up so that its samples leave those frames out; without the option
        // it stays null, which the using declaration accepts.
        using var listener = _allocations ? new AllocationListener() : null;
        var process = Process.GetCurrentProcess();
        // Processor time covers all threads of the process, while the byte counter in the loop
        // covers only the thread that runs the frames.
        var cpuBefore = process.TotalProcessorTime;
        var wallBefore = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            // The byte counter is read outside the timed span on both sides, and the head is
            // sampled after both readings, so the bookkeeping isn't charged to the frame.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            scene.Frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            head.Add();
        }

        // Process can hold cached figures; refreshing discards them before the second reading is
        // subtracted from the first.
        process.Refresh();
        // Both averages span the whole loop, bookkeeping included, so the wall figure can lie a
        // little above the mean of the single frame times.
        var cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        var wall = Stopwatch.GetElapsedTime(wallBefore).TotalMilliseconds / frames;
        Report("headless", times, bytes);

        // On a shared machine the wall clock also counts time the thread waited for a core.
        Console.WriteLine($"process CPU time a frame: {cpu:0.000} ms (wall {wall:0.000} ms)");
        head.Print();
        PrintVisibility(scene.Scene);
        listener?.Print();
        scene.Dispose();
        return 0;
    }

    private static int RunWindowed(int frames)
    {
        Time.TargetFrameRate = 0;
        // Being a using declaration, the window closes when the method returns, after the scene
        // and both renderers have been disposed.
        using var desktop = DesktopWindow.TryOpen(1280, 720, out var error);
        if (desktop is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var sceneRenderer = new SceneRenderer { GpuSkinning = !_cpuSkinning };
        var uiRenderer = new UIRenderer();
        // The order matters: the scene is drawn first and the UI over it. Passing a renderer also
        // makes the scene non-headless, so its Frame leaves the canvas's draw list to the UI
        // renderer.
        var renderers = new Both(sceneRenderer, uiRenderer);
        var scene = new ClientFrameScene(renderers, desktop.Width, desktop.Height);

        // The game manager asks for 60 frames a second when it wakes; here frames run unthrottled.
        Time.TargetFrameRate = 0;
        for (var i = 0; i < WarmUpFrames; i++)
        {
            Frame(desktop, scene);
        }

        SwitchOff(scene.Scene);

        var times = new double[frames];
        var bytes = new long[frames];
        var drawCalls = new int[frames];
        var renderTimes = new double[frames];
        var swapTimes = new double[frames];
        RenderStats last = default;
        var head = new HeadRange();
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            // The wrapper only adds to this counter, so it is zeroed for each frame.
            renderers.Elapsed = 0;
            desktop.BeginFrame();
            scene.Frame();
            // Splits the frame: the swap time counts from here, while the frame time counts from
            // the start and includes the swap.
            var swap = Stopwatch.GetTimestamp();
            DesktopWindow.EndFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            swapTimes[i] = Stopwatch.GetElapsedTime(swap).TotalMilliseconds;
            // Elapsed is a tick count, not a timestamp; measuring from 0 converts it. At
            // 10,000,000 ticks a second, 25,000 ticks give 2.5 ms.
            renderTimes[i] = Stopwatch.GetElapsedTime(0, renderers.Elapsed).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            head.Add();
            last = sceneRenderer.LastFrameStats;
            drawCalls[i] = last.DrawCalls;
        }

        Report("windowed (GPU included)", times, bytes);
        // Each array is sorted by itself, so the medians may come from different frames and
        // needn't add up to the frame median.
        Array.Sort(renderTimes);
        Array.Sort(swapTimes);
        Console.WriteLine($"of which the renderers' calls (CPU, draw submission) median {renderTimes[frames / 2]:0.000} ms, the buffer swap (the software GPU finishing the frame) median {swapTimes[frames / 2]:0.000} ms, p99 {swapTimes[(int)(frames * 0.99)]:0.000} ms");
        Array.Sort(drawCalls);
        Console.WriteLine($"scene draw calls a frame: min {drawCalls[0]}, median {drawCalls[frames / 2]}, max {drawCalls[^1]}");
        Console.WriteLine($"scene renderer, last frame: {last}");
        Console.WriteLine($"UI renderer, last frame: {uiRenderer.LastBatchBreaks} batch breaks, {uiRenderer.LastVertexCount} vertices, {uiRenderer.LastGlyphCount} glyphs, {scene.Canvas.DrawList.CommandCount} canvas commands");
        head.Print();
        PrintDrawGroups(scene.Scene);
        scene.Dispose();
        uiRenderer.Dispose();
        sceneRenderer.Dispose();
        return 0;
    }

    /// <summary>
    /// One unmeasured frame, with the same begin, draw and swap order as the measured loop.
    /// </summary>
    private static void Frame(DesktopWindow desktop, ClientFrameScene scene)
    {
        desktop.BeginFrame();
        scene.Frame();
        DesktopWindow.EndFrame();
    }

    /// <summary>
    /// Matches exact, case-sensitive mesh names. The count is printed even when it is 0, which
    /// reveals a misspelt name.
    /// </summary>
    private static void SwitchOff(Scene scene)
    {
        if (Without.Count == 0)
        {
            return;
        }

        // Matches are collected first and disabled after the loop, so no renderer changes while
        // the live ones are being enumerated.
        var off = new List<Renderer>();
        foreach (var renderer in Renderer.Live)
        {
            // Skinned renderers share one name whatever their mesh; other kinds get null and are
            // never switched off.
            var name = renderer switch
            {
                MeshRenderer m => m.Mesh?.Name,
                SkinnedMeshRenderer => "skinned",
                _ => null,
            };
            if (ReferenceEquals(renderer.Scene, scene) && name is not null && Without.Contains(name))
            {
                off.Add(renderer);
            }
        }

        off.ForEach(r => r.Enabled = false);
        Console.WriteLine($"switched off {off.Count} renderers of {string.Join(", ", Without)}");
    }

    /// <summary>How many live renderers of the scene the main camera saw in the last frame's visibility pass.</summary>
    private static void PrintVisibility(Scene scene)
    {
        int visible = 0, hidden = 0;
        foreach (var renderer in Renderer.Live)
        {
            if (ReferenceEquals(renderer.Scene, scene))
            {
                visible += renderer.IsVisible ? 1 : 0;
                hidden += renderer.IsVisible ? 0 : 1;
            }
        }

        Console.WriteLine($"renderers in view: {visible}, out of view: {hidden}");
    }

    /// <summary>What the renderer would group: visible mesh renderers by mesh and material, skinned meshes one each.</summary>
    private static void PrintDrawGroups(Scene scene)
    {
        var groups = new Dictionary<(Mesh?, Material?), int>();
        var skinned = 0;
        var hiddenSkinned = 0;
        var skinnedVertices = 0;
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
                // Counts every kind, so the skinned ones are included: 3 skinned and 10 plain
                // renderers out of view print as 3 and 13.
                hidden++;
                continue;
            }

            switch (renderer)
            {
                case SkinnedMeshRenderer body:
                    skinned++;
                    skinnedVertices += body.SharedMesh?.VertexCount ?? 0;
                    break;
                case MeshRenderer mesh:
                    // The renderer batches by the material in use: a renderer's own copy is a material of its own.
                    var key = (mesh.Mesh, mesh.SharedMaterial);
                    groups[key] = groups.GetValueOrDefault(key) + 1;
                    break;
            }
        }

        Console.WriteLine($"visible skinned meshes: {skinned} ({skinnedVertices} vertices, {hiddenSkinned} out of view); renderers out of view: {hidden}");
        foreach (var ((mesh, material), count) in groups.OrderByDescending(g => g.Value))
        {
            Console.WriteLine($"  mesh '{mesh?.Name}' ({mesh?.VertexCount} vertices, {mesh?.IndexCount / 3} triangles) × material '{material?.Name}': {count}");
        }
    }

    /// <summary>
    /// Sorts the caller's times in place, so their frame order is lost afterwards. Needs at least
    /// one frame. With 600 frames the median is index 300, p99 index 594 and the maximum index 599.
    /// The byte total is the sum over the run.
    /// </summary>
    private static void Report(string label, double[] times, long[] bytes)
    {
        Array.Sort(times);
        var mean = times.Average();
        Console.WriteLine($"{label}: {times.Length} frames after {WarmUpFrames}; CPU ms a frame: mean {mean:0.000}, median {times[times.Length / 2]:0.000}, p99 {times[(int)(times.Length * 0.99)]:0.000}, max {times[^1]:0.000}");
        Console.WriteLine($"bytes allocated a frame: total {bytes.Sum()}, max {bytes.Max()}, frames that allocated {bytes.Count(b => b > 0)}");
    }

    /// <summary>Where the player's head went during the measured frames: the camera follows it, so it must stay in the crowd.</summary>
    private sealed class HeadRange
    {
        /// <summary>
        /// The limits start inverted so that the first head seen sets all four.
        /// </summary>
        private float _minX = float.MaxValue, _minY = float.MaxValue, _maxX = float.MinValue, _maxY = float.MinValue;

        public void Add()
        {
            if (Wyrm.Client.Snake.SnakeManager.GetPlayerSnake()?.GetPointsHead() is { } head)
            {
                // Snake points are divided by 100 to get world units: the player's circle, 8,000
                // round x = -26,000, spans about -340 to -180.
                _minX = Math.Min(_minX, head.X / 100f);
                _maxX = Math.Max(_maxX, head.X / 100f);
                _minY = Math.Min(_minY, head.Y / 100f);
                _maxY = Math.Max(_maxY, head.Y / 100f);
            }
        }

        /// <summary>
        /// The food and head ranges in the text are literals worked out from ClientFrameScene's
        /// layout and must be changed along with it. For example, food x runs from -50,000 to 49 ×
        /// 2,000 - 50,000 = 48,000, which is -500 to 480.
        /// </summary>
        public void Print() => Console.WriteLine(
            $"player's head within ({_minX:0}..{_maxX:0}, {_minY:0}..{_maxY:0}) world units; the food covers (-500..480, -400..380), the other heads circle within (-720..200, -360..300)");
    }

    /// <summary>The runtime's sampled allocation events (one about every 100 KB), by type: where steady frames still allocate.</summary>
    private sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Also serves as the lock, since events can arrive on other threads than the one that
        /// prints.
        /// </summary>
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

        /// <summary>
        /// The base constructor already calls this for sources that exist by then, so it must not
        /// depend on anything set in a constructor body.
        /// </summary>
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // The name is compared whole, version suffix included; other events are ignored.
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

    /// <summary>
    /// Calls the renderers in the order given and times them together. This measures the CPU side
    /// of the calls, not the work the swap waits for.
    /// </summary>
    private sealed class Both(params IFrameRenderer[] renderers) : IFrameRenderer
    {
        /// <summary>Stopwatch ticks spent in the renderers since it was last zeroed.</summary>
        public long Elapsed { get; set; }

        public void Render(Scene scene)
        {
            var start = Stopwatch.GetTimestamp();
            foreach (var renderer in renderers)
            {
                renderer.Render(scene);
            }

            Elapsed += Stopwatch.GetTimestamp() - start;
        }
    }
}
