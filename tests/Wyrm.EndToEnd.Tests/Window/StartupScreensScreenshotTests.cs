using StbImageSharp;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The real app from its launch: the preloader's bar part filled in an early frame, the logo screen later,
/// the start-up's lines in their order and its figures under <c>--stats</c>.
/// </summary>
public sealed class StartupScreensScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Early: the game's scene is still building behind the bar.</summary>
    private const int PreloaderFrame = 8;

    /// <summary>
    /// The logo shows from about 3 s to 8 s after launch, on real time: at 60 frames a second the middle one
    /// of these frames shows it, on a slower machine an earlier one does.
    /// </summary>
    private static readonly int[] LogoFrames = [200, 300, 400];

    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    [DisplayFact]
    public async Task Preloader_then_logo()
    {
        using var temp = new TempFolder();
        var shot = temp["start.png"];
        var run = await AppProcess.RunAsync(
            ["--data-dir", temp["data"], "--no-local-server", "--stats", "--window", $"{Width}x{Height}", "--exit-after-frames", $"{LogoFrames[^1]}",
                "--screenshot-at", $"{PreloaderFrame},{LogoFrames[0]},{LogoFrames[1]}", "--screenshot", shot],
            RunLimit);

        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 0, run.Describe());
        var output = run.StdOut + run.StdErr;
        var logo = output.IndexOf("LoadLogoScene", StringComparison.Ordinal);
        var main = output.IndexOf("LoadMainScene", StringComparison.Ordinal);
        var fade = output.IndexOf("Preloader ShowFadeCross", StringComparison.Ordinal);
        Assert.True(logo >= 0 && main > logo && fade > main, run.Describe());
        Assert.Contains("Start-up: preloader's first frame", output, StringComparison.Ordinal);
        Assert.Contains("Start-up: main scene ready", output, StringComparison.Ordinal);

        // The bar: its track spans 200 to 1080 at a fifth of the height from the bottom, filled from the left.
        var preloader = Load(temp[$"start-{PreloaderFrame}.png"]);
        var y = (int)(Height * 0.8f);
        var filled = 0;
        for (var x = 200; x < 1080; x++)
        {
            filled += IsOrange(Pixel(preloader, x, y)) ? 1 : 0;
        }

        // At least a fifth: on a first start the bar waits there while the music is made.
        Assert.InRange(filled, 880 * 0.2 - 2, 880 * 0.93 + 2);
        Assert.True(IsOrange(Pixel(preloader, 202, y)), "the bar does not fill from its left end");

        // The logo: the golden ring around the dragon, over the name, on the dark ground.
        var golden = new List<int>();
        foreach (var frame in LogoFrames)
        {
            var shown = Load(frame == LogoFrames[^1] ? shot : temp[$"start-{frame}.png"]);
            golden.Add(Pixel(shown, 5, 5) is { R: < 40, G: < 40, B: < 40 } ? GoldenPixels(shown) : 0);
        }

        Assert.True(golden.Max() > 5000, $"golden pixels where the emblem should be, at frames {string.Join(", ", LogoFrames)}: {string.Join(", ", golden)}");
    }

    private static int GoldenPixels(ImageResult image)
    {
        var gold = 0;
        for (var y = 120; y < 460; y++)
        {
            for (var x = 470; x < 810; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                gold += r > 200 && g > 150 && b < 140 ? 1 : 0;
            }
        }

        return gold;
    }

    private static bool IsOrange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 110 and < 200 && p.B < 100;

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
