using System.Diagnostics;
using System.Globalization;
using Wyrm.Benchmarks.Game;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Benchmarks.Client;

/// <summary>
/// <c>client-work [--frames N] [--snakes N]</c> (40 food per snake): the headless client frame of <see cref="ClientFrameScene"/> split in two, the
/// renderers' visibility pass (the renderer's share: culling against the camera, skinned bounds) and everything
/// else, which is the client's own work: input, the fixed-step drain, snakes, food, HUD and the canvas's draw
/// list. Both are timed in the same frames, so the split holds on a busy machine too.
/// </summary>
internal static class ClientWorkCommand
{
    private const int WarmUpFrames = 300;

    public static int Run(string[] args)
    {
        var frames = 600;
        var snakes = ClientFrameScene.DefaultRemotes;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--snakes" && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0)
            {
                snakes = s;
                i++;
                continue;
            }

            if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                frames = n;
                i++;
                continue;
            }

            Console.Error.WriteLine("usage: client-work [--frames N] [--snakes N]; got '" + args[i] + "'");
            return 2;
        }

        var scene = new ClientFrameScene(remotes: snakes, food: snakes * 40);
        var visibility = new TimedVisibility();

        // Headless, the loop runs the visibility pass itself; as the frame's renderer it is timed apart.
        scene.Loop.Renderer = visibility;
        for (var i = 0; i < WarmUpFrames; i++)
        {
            scene.Frame();
        }

        var total = new double[frames];
        var client = new double[frames];
        var pass = new double[frames];
        var bytes = new long[frames];
        var cpuStart = ThreadCpuNanoseconds();
        var wallStart = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            visibility.Ticks = 0;
            var start = Stopwatch.GetTimestamp();
            scene.Frame();
            var elapsed = Stopwatch.GetTimestamp() - start;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            total[i] = Milliseconds(elapsed);
            pass[i] = Milliseconds(visibility.Ticks);
            client[i] = Milliseconds(elapsed - visibility.Ticks);
        }

        var cpu = ThreadCpuNanoseconds() - cpuStart;
        var wall = Milliseconds(Stopwatch.GetTimestamp() - wallStart);

        Console.WriteLine($"client frame, headless: {frames} frames after {WarmUpFrames} ({scene.Remotes} snakes × 100 sections and the player, {scene.Food} food)");
        Print("whole frame", total);
        Print("client's own work", client);
        Print("visibility pass", pass);
        if (cpu > 0)
        {
            // On a shared machine the wall clock also counts time the thread waited for a core; the
            // kernel's count of the thread's own run time does not.
            var perFrame = cpu / 1e6 / frames;
            var clientShare = client.Sum() / total.Sum();
            Console.WriteLine($"  on-CPU time of the main thread: {perFrame:0.000} ms a frame (wall {wall / frames:0.000} ms); the client's share of it {perFrame * clientShare:0.000} ms");
        }

        Console.WriteLine($"bytes allocated a frame: total {bytes.Sum()}, max {bytes.Max()}, frames that allocated {bytes.Count(b => b > 0)}");
        // The target arrows' counts of sections on screen, which the culling must leave as they are.
        var counts = Enumerable.Range(1, scene.Remotes + 1).Select(id => Wyrm.Client.World.TargetManager.GetCounter((uint)id) ?? -1).ToArray();
        Console.WriteLine($"sections on screen by snake (target counters): total {counts.Where(c => c > 0).Sum()}, snakes with none {counts.Count(c => c == 0)}, {string.Join(' ', counts)}");
        scene.Dispose();
        return 0;
    }

    /// <summary>The calling thread's run time so far (Linux schedstat), or 0 where it cannot be read.</summary>
    private static long ThreadCpuNanoseconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            var end = text.IndexOf(' ', StringComparison.Ordinal);
            return long.TryParse(end > 0 ? text[..end] : text, CultureInfo.InvariantCulture, out var ns) ? ns : 0;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static double Milliseconds(long ticks) => ticks * 1000d / Stopwatch.Frequency;

    private static void Print(string label, double[] times)
    {
        var sorted = times.ToArray();
        Array.Sort(sorted);
        Console.WriteLine($"  {label}: mean {sorted.Average():0.000} ms, median {sorted[sorted.Length / 2]:0.000} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:0.000} ms");
    }

    private sealed class TimedVisibility : IFrameRenderer
    {
        public long Ticks;

        public void Render(Scene scene)
        {
            var start = Stopwatch.GetTimestamp();
            Renderer.UpdateVisibility(scene);
            Ticks += Stopwatch.GetTimestamp() - start;
        }
    }
}
