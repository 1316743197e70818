/*
 * Encodes small synthetic frames with GifEncoder and compares what ImageMagick decodes from the
 * file with the pixels that went in. In the read-back tests Fill paints an RGBA buffer, Encode
 * writes the frames to a temporary file and returns its path, and Decode runs the tools on that
 * path and deletes it. Errors then measures the difference per colour channel. The tests of delay
 * rounding and of a wrong frame size call the encoder directly and need no external tool.
 */
using System.Diagnostics;
using System.Globalization;
using Wyrm.Engine.Imaging;

namespace Wyrm.Engine.Tests.Imaging;

/// <summary>The GIF encoder's files read back by ImageMagick, an independent decoder.</summary>
public sealed class GifEncoderTests
{
    /// <summary>
    /// At 64 × 48 the 4 × 3 blocks of the exact frame form a 16 × 16 grid, so the block index runs
    /// from 0 to 255. Another size would break that count.
    /// </summary>
    private const int W = 64;
    private const int H = 48;

    [Fact]
    public void ImageMagickReadsBackEveryFrameWithItsDelayAndTheLoop()
    {
        var one = Fill(W, H, (_, _) => (200, 40, 90));
        var exact = Fill(W, H, (x, y) =>
        {
            // 256 distinct colours in 4 × 3 blocks.
            var i = ((y / 3) * 16) + (x / 4);
            // Blue is the index itself, which alone keeps the 256 colours distinct. Green can
            // exceed a byte and is cut by the cast in Fill: i = 255 gives 2805 ^ 0x5A = 2735,
            // stored as 175.
            return ((i * 37) & 255, (i * 11) ^ 0x5A, i);
        });
        // Red differs in every column and green in every row, so all 3072 pixels have their own
        // colour. Blue peaks at (63 + 47) * 2 = 220 and does not wrap.
        var rich = Fill(W, H, (x, y) => (x * 255 / (W - 1), y * 255 / (H - 1), (x + y) * 2));
        int[] delays = [7, 6, 150];
        var file = Encode(W, H, [one, exact, rich], delays, loop: 0);

        var decoded = Decode(file, W, H, out var info, out var verbose);
        Assert.Equal(3, decoded.Count);
        Assert.Equal(delays, info.Select(i => i.Delay));
        Assert.All(info, i => Assert.Equal((W, H), (i.Width, i.Height)));
        Assert.Contains("Iterations: 0", verbose, StringComparison.Ordinal);

        // One colour and exactly 256 colours both fit a GIF palette, so these two frames must lose
        // nothing.
        Assert.Equal(0, MaxError(one, decoded[0]));
        Assert.Equal(0, MaxError(exact, decoded[1]));
        // Guards the test itself: with a palette's worth of colours or fewer, the tolerances below
        // would no longer exercise the quantizer.
        Assert.True(CountColors(rich) > GifQuantizer.MaxColors);
        var (mean, max) = Errors(rich, decoded[2]);
        Assert.True(mean <= 4.0, $"mean error {mean:F2} per channel");
        Assert.True(max <= 24, $"largest error {max}");
    }

    [Theory]
    [InlineData(320, 180, 256, 3)] // noise: the LZW table fills and is cleared many times
    [InlineData(321, 7, 2, 5)] // odd width, two colours: the smallest code size
    [InlineData(1, 1, 1, 0)]
    public void NoisyAndOddFramesComeBackExactly(int width, int height, int colors, int loop)
    {
        // Seeding from the size makes the noise the same on every run, so a failure can be
        // repeated.
        var random = new Random(width * height);
        var frame = Fill(width, height, (_, _) =>
        {
            var c = random.Next(colors);
            // The whole colour follows from c, so a frame holds at most the given number of
            // colours and can be demanded back exactly. With two colours they are (0, 255, 0) and
            // (1, 254, 7).
            return (c, 255 - c, (c * 7) & 255);
        });
        // The same frame goes in twice: a repeat without any changed pixel must still come back as
        // a frame with its own delay.
        var file = Encode(width, height, [frame, frame], [10, 10], loop);
        var decoded = Decode(file, width, height, out var info, out _);
        Assert.Equal(2, decoded.Count);
        Assert.Equal(0, MaxError(frame, decoded[0]));
        Assert.Equal(0, MaxError(frame, decoded[1]));
        Assert.Equal([10, 10], info.Select(i => i.Delay));
    }

    [Fact]
    public void DelaysFromFrameTimesAddUpToTheClip()
    {
        // 15 frames a second: 6.67 hundredths each, rounded so the whole second stays a second.
        var total = 0;
        for (var i = 0; i < 15; i++)
        {
            // The delay is worked out from the frame's start and end, not from its length alone.
            // Rounding 6.67 to 7 each time would add up to 105 instead of 100.
            var delay = GifEncoder.DelayCentiseconds(i / 15d, (i + 1) / 15d);
            Assert.InRange(delay, 6, 7);
            total += delay;
        }

        Assert.Equal(100, total);
        // One millisecond is a tenth of a hundredth, so the lower limit applies instead of a delay
        // of 0.
        Assert.Equal(GifEncoder.MinDelayCentiseconds, GifEncoder.DelayCentiseconds(1, 1.001));
    }

    [Fact]
    public void AFrameOfTheWrongSizeIsRefused()
    {
        var encoder = new GifEncoder(4, 4);
        encoder.Begin(new MemoryStream());
        // 48 bytes make a 4 × 3 frame, while a 4 × 4 encoder needs 64.
        Assert.Throws<ArgumentException>(() => encoder.AddFrame(new byte[4 * 3 * 4], 5));
    }

    /// <summary>
    /// Builds opaque RGBA, row by row from y = 0. The byte casts keep the low eight bits, so a
    /// color function may return larger values.
    /// </summary>
    internal static byte[] Fill(int width, int height, Func<int, int, (int R, int G, int B)> color)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = color(x, y);
                // Four bytes a pixel: at width 64, pixel (1, 2) starts at (2 * 64 + 1) * 4 = 516.
                var o = ((y * width) + x) * 4;
                rgba[o] = (byte)r;
                rgba[o + 1] = (byte)g;
                rgba[o + 2] = (byte)b;
                rgba[o + 3] = 255;
            }
        }

        return rgba;
    }

    /// <summary>
    /// Takes one delay in hundredths of a second per frame and returns the path of the finished
    /// file. The file is closed on return, before ImageMagick opens it; the caller hands the path
    /// to Decode, which deletes it.
    /// </summary>
    private static string Encode(int width, int height, byte[][] frames, int[] delays, int loop)
    {
        var path = Path.Combine(Path.GetTempPath(), "wyrm-gif-" + Guid.NewGuid().ToString("N") + ".gif");
        using var file = File.Create(path);
        var encoder = new GifEncoder(width, height);
        encoder.Begin(file, loop);
        for (var i = 0; i < frames.Length; i++)
        {
            encoder.AddFrame(frames[i], delays[i]);
        }

        encoder.End();
        return path;
    }

    /// <summary>
    /// Returns each frame as full-size RGBA, with its delay and size in info and the first frame's
    /// verbose report. The file is gone afterwards, so a path can be decoded only once.
    /// </summary>
    private static List<byte[]> Decode(string gif, int width, int height, out List<(int Delay, int Width, int Height)> info, out string verbose)
    {
        try
        {
            // Coalescing turns each frame into the complete picture at that moment, and the rgba:
            // output is bare pixels without a header. The stream can therefore be cut by size
            // alone: a 64 × 48 frame is 12288 bytes.
            var raw = Run(Tool("convert"), [gif, "-coalesce", "-depth", "8", "rgba:-"]);
            var frame = width * height * 4;
            Assert.Equal(0, raw.Length % frame);
            var frames = new List<byte[]>();
            for (var o = 0; o < raw.Length; o += frame)
            {
                frames.Add(raw.AsSpan(o, frame).ToArray());
            }

            info = [];
            // Prints one line per frame: delay in hundredths, width, height. The line break is
            // part of the format because identify adds none.
            var text = System.Text.Encoding.ASCII.GetString(Run(Tool("identify"), ["-format", "%T %w %h\n", gif]));
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split(' ');
                info.Add((int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture)));
            }

            verbose = System.Text.Encoding.ASCII.GetString(Run(Tool("identify"), ["-verbose", gif + "[0]"]));
            return frames;
        }
        finally
        {
            // Runs also when a tool or an assertion fails, so no temporary file stays behind from
            // here.
            File.Delete(gif);
        }
    }

    /// <summary>ImageMagick's own tool: the system's copy, else the first on the path.</summary>
    private static string Tool(string name) => File.Exists("/usr/bin/" + name) ? "/usr/bin/" + name : name;

    private static byte[] Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            // Each argument is passed as one item, so spaces in the temporary path need no
            // quoting.
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        using var output = new MemoryStream();
        // Standard error is drained while standard output is copied. Read one after the other, a
        // tool that fills the waiting pipe would block and the test would hang.
        var errors = process.StandardError.ReadToEndAsync();
        // The base stream gives raw bytes; the text reader would decode the pixels as characters
        // and damage them.
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, tool + " failed: " + errors.Result);
        return output.ToArray();
    }

    private static int MaxError(byte[] expected, byte[] actual) => Errors(expected, actual).Max;

    /// <summary>
    /// Averages over red, green and blue only, and insists that every decoded alpha is 255.
    /// Expected (200, 40, 90) against (204, 40, 88) gives errors 4, 0 and 2: mean 2, max 4. The
    /// buffers must hold at least one pixel for the mean to be a number.
    /// </summary>
    private static (double Mean, int Max) Errors(byte[] expected, byte[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        long sum = 0;
        var max = 0;
        var channels = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            if (i % 4 == 3)
            {
                Assert.Equal(255, actual[i]);
                continue;
            }

            var error = Math.Abs(expected[i] - actual[i]);
            sum += error;
            max = Math.Max(max, error);
            channels++;
        }

        return ((double)sum / channels, max);
    }

    private static int CountColors(byte[] rgba)
    {
        var colors = new HashSet<int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Packs the three channels into one integer so that equal colours collide in the set:
            // (200, 40, 90) becomes 0xC8285A. Alpha is left out.
            colors.Add((rgba[i] << 16) | (rgba[i + 1] << 8) | rgba[i + 2]);
        }

        return colors.Count;
    }
}
