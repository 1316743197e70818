using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using Wyrm.Engine.Imaging;

namespace Wyrm.Benchmarks.Imaging;

/// <summary>
/// The gameplay GIF's export: 150 frames at 320 × 180 (10 s at 15 frames a second off a 1280 × 720 window),
/// on one core. The frames look like the game's: a dark floor with a grid and a vignette (far more than 256
/// colours), glowing food and dragons moving across it. The reference writes the same frames as PNGs with the
/// engine's codec; the goal for the GIF is at most 1 s and 64 MB.
/// </summary>
[Config(typeof(OneCore))]
public class GifEncodeBenchmarks
{
    public const int Width = 320;
    public const int Height = 180;
    public const int Frames = 150;

    private byte[][] _frames = [];
    private MemoryStream _output = new();

    [GlobalSetup]
    public void Setup()
    {
        _frames = [.. Enumerable.Range(0, Frames).Select(GameLikeFrame)];
        _output = new MemoryStream(8 << 20);
    }

    [Benchmark(Baseline = true)]
    public long PngFrames()
    {
        _output.Position = 0;
        foreach (var frame in _frames)
        {
            ImageCodec.EncodePng(frame, Width, Height, _output);
        }

        return _output.Position;
    }

    [Benchmark]
    public long Gif()
    {
        _output.Position = 0;
        var encoder = new GifEncoder(Width, Height);
        encoder.Begin(_output, loopCount: 0);
        for (var i = 0; i < Frames; i++)
        {
            encoder.AddFrame(_frames[i], GifEncoder.DelayCentiseconds(i / 15d, (i + 1) / 15d));
        }

        encoder.End();
        return _output.Position;
    }

    /// <summary>Frame <paramref name="index"/> of a scene that moves: food drifting, two dragons crossing.</summary>
    internal static byte[] GameLikeFrame(int index)
    {
        var rgba = new byte[Width * Height * 4];
        var random = new Random(7);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var dx = (x - (Width / 2f)) / Width;
                var dy = (y - (Height / 2f)) / Height;
                var shade = 1f - ((dx * dx) + (dy * dy));
                var grid = ((x + index) % 20 == 0 || (y + (index / 2)) % 20 == 0) ? 14 : 0;
                var o = ((y * Width) + x) * 4;
                rgba[o] = (byte)((22 * shade) + grid);
                rgba[o + 1] = (byte)((30 * shade) + grid);
                rgba[o + 2] = (byte)((58 * shade) + grid);
                rgba[o + 3] = 255;
            }
        }

        for (var i = 0; i < 220; i++)
        {
            var cx = (random.Next(Width) + (index * ((i % 3) - 1))) % Width;
            var cy = random.Next(Height);
            var (r, g, b) = (random.Next(80, 256), random.Next(80, 256), random.Next(80, 256));
            Glow(rgba, Math.Abs(cx), cy, 3, r, g, b);
        }

        for (var s = 0; s < 2; s++)
        {
            for (var k = 0; k < 40; k++)
            {
                var x = ((index * 2) + (k * 4) + (s * 90)) % Width;
                var y = (int)((Height / 2) + (40 * Math.Sin((k + index) * 0.15 + s)));
                Glow(rgba, x, y, 5, s == 0 ? 230 : 60, s == 0 ? 50 : 140, s == 0 ? 40 : 250);
            }
        }

        return rgba;
    }

    private static void Glow(byte[] rgba, int cx, int cy, int radius, int r, int g, int b)
    {
        for (var y = Math.Max(0, cy - radius); y < Math.Min(Height, cy + radius + 1); y++)
        {
            for (var x = Math.Max(0, cx - radius); x < Math.Min(Width, cx + radius + 1); x++)
            {
                var d = Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / (radius + 1);
                if (d >= 1)
                {
                    continue;
                }

                var a = 1 - d;
                var o = ((y * Width) + x) * 4;
                rgba[o] = (byte)((rgba[o] * (1 - a)) + (r * a));
                rgba[o + 1] = (byte)((rgba[o + 1] * (1 - a)) + (g * a));
                rgba[o + 2] = (byte)((rgba[o + 2] * (1 - a)) + (b * a));
            }
        }
    }

    /// <summary>One core, as the export's worker has, with the allocations counted.</summary>
    private sealed class OneCore : ManualConfig
    {
        public OneCore()
        {
            AddJob(Job.Default.WithAffinity(1).WithWarmupCount(3).WithIterationCount(15));
            AddDiagnoser(MemoryDiagnoser.Default);
        }
    }
}
