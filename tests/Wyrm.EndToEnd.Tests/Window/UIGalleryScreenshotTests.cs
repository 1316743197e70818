using Wyrm.EndToEnd.Tests.Support;
using Wyrm.Engine.Imaging;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>The real app shows the UI gallery in a window, and the screenshot shows the widgets.</summary>
public sealed class UIGalleryScreenshotTests : IDisposable
{
    // Where the gallery puts things at 1280×720 (window pixels, y down).
    private const int PlayX = 60;
    private const int PlayY = 158;
    private const int GemX = 947;
    private static readonly (byte R, byte G, byte B) Accent = (86, 128, 255);
    private static readonly (byte R, byte G, byte B) Warm = (255, 176, 64);
    private static readonly (byte R, byte G, byte B) Card = (30, 37, 56);
    private static readonly (byte R, byte G, byte B) CardEdge = (44, 53, 78);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wyrm-e2e-" + Guid.NewGuid().ToString("N"));

    public UIGalleryScreenshotTests() => Directory.CreateDirectory(_folder);

    [DisplayFact]
    public async Task Gallery_ShowsLabelsAndWidgets_AndAPressedButtonDarkens()
    {
        var shot = await ScreenshotAsync("gallery.png");
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // Not blank: a screen of cards, texts and pictures has hundreds of distinct colours.
        var colours = new HashSet<int>();
        for (var i = 0; i < shot.Rgba.Length; i += 4)
        {
            colours.Add(shot.Rgba[i] | (shot.Rgba[i + 1] << 8) | (shot.Rgba[i + 2] << 16));
        }

        Assert.True(colours.Count > 300, $"only {colours.Count} colours: the gallery looks blank");

        // Light glyph pixels in the title and in a card heading, and none in the empty strip between them.
        Assert.True(BrightPixels(shot, 24, 16, 460, 32) > 400, "no title text");
        Assert.True(BrightPixels(shot, 42, 100, 140, 20) > 100, "no card heading text");
        Assert.Equal(0, BrightPixels(shot, 24, 66, 400, 14));

        // The scroll view's third row of offers is cut at the viewport's lower edge (y 436): the
        // first gem shows above it, the card below.
        Assert.True(Near(Pixel(shot, GemX, 428), Warm, 8), $"no gem above the viewport's edge: {Pixel(shot, GemX, 428)}");
        Assert.True(Near(Pixel(shot, GemX, 444), Card, 8), $"the gem is not clipped: {Pixel(shot, GemX, 444)}");

        // The Play button, untouched, in its own colour.
        var idle = Pixel(shot, PlayX, PlayY);
        Assert.True(Near(idle, Accent, 14), $"Play button is {idle}, expected about {Accent}");

        var pressed = Pixel(await ScreenshotAsync("pressed.png", "--press", $"{PlayX},{PlayY}"), PlayX, PlayY);
        Assert.True(pressed.B < idle.B - 40 && pressed.R < idle.R && pressed.G < idle.G, $"pressed {pressed} is not darker than idle {idle}");
    }

    [DisplayTheory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public async Task Gallery_FitsItsThreeColumnsInTheWindow(int width, int height)
    {
        var shot = await ScreenshotAsync($"gallery-{width}x{height}.png", "--window", $"{width}x{height}");
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // Across the middle band of the window the cards begin and end inside it with margins alike on both sides,
        // and span the width (a window up to 16:9) or the height's share of it (a wider one): the three columns
        // are whole, centred, and as large as the window allows.
        var (first, last) = (width, -1);
        for (var y = height * 2 / 5; y < height * 3 / 5; y += 4)
        {
            for (var x = 0; x < width; x++)
            {
                if (Near(Pixel(shot, x, y), Card, 8) || Near(Pixel(shot, x, y), CardEdge, 8))
                {
                    (first, last) = (Math.Min(first, x), Math.Max(last, x));
                }
            }
        }

        Assert.True(first > 2 && last < width - 4, $"a column runs to the window's edge (cards from x {first} to {last} of {width})");
        Assert.True(Math.Abs(first - (width - 1 - last)) <= (width / 50) + 16, $"the columns are off centre (cards from x {first} to {last} of {width})");
        Assert.True(last - first > Math.Min(width, height * 16 / 9) * 0.9, $"the columns span only x {first} to {last} of {width}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<ImageData> ScreenshotAsync(string name, params string[] extra)
    {
        var path = Path.Combine(_folder, name);
        string[] args = ["--scene", "ui-gallery", "--exit-after-frames", "30", "--screenshot", path, "--data-dir", Path.Combine(_folder, "data"), .. extra];
        var run = await AppProcess.RunAsync(args, TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(File.Exists(path), $"no screenshot at {path}:\n{run.Describe()}");
        return ImageCodec.Decode(File.ReadAllBytes(path));
    }

    private static (byte R, byte G, byte B) Pixel(ImageData image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static int BrightPixels(ImageData image, int x0, int y0, int width, int height)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (r > 170 && g > 170 && b > 170)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
