using BenchmarkDotNet.Attributes;
using Wyrm.Engine.Raylib.Platform;

namespace Wyrm.Benchmarks.Rendering;

/// <summary>
/// What the gameplay recorder adds to a frame that takes a GIF frame (15 of the 60 a second): the 1280 × 720
/// window's frame scaled to 320 × 180 on the GPU and read back into the ring's buffer. The reference reads the
/// whole frame, as a screenshot does. Needs a display: run under <c>xvfb-run -a -s "-screen 0 1280x720x24"</c>.
/// </summary>
[MemoryDiagnoser]
public class RecordingReadbackBenchmarks
{
    private DesktopWindow _window = null!;
    private ScaledScreenCapture _capture = null!;
    private byte[] _frame = [];

    [GlobalSetup]
    public void Setup()
    {
        _window = DesktopWindow.TryOpen(1280, 720, out var error) ?? throw new InvalidOperationException(error);
        _capture = new ScaledScreenCapture();
        _frame = new byte[320 * 180 * 4];
        _window.BeginFrame();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
        for (var i = 0; i < 200; i++)
        {
            Raylib_cs.Raylib.DrawCircle((i * 37) % 1280, (i * 53) % 720, 6 + (i % 5), new Raylib_cs.Color((byte)(i * 7), (byte)(255 - i), (byte)(i * 3), (byte)255));
        }

        if (!_capture.TryCapture(_frame, 320, 180))
        {
            throw new InvalidOperationException("the driver cannot scale the frame");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DesktopWindow.EndFrame();
        _capture.Dispose();
        _window.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int FullFrame() => ScreenCapture.Capture().Width;

    [Benchmark]
    public bool QuarterFrame() => _capture.TryCapture(_frame, 320, 180);
}
