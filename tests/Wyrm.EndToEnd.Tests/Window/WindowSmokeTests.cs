using StbImageSharp;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>The real app in a real window (under Xvfb in CI): it starts, draws the demo, writes the screenshot and quits.</summary>
public sealed class WindowSmokeTests
{
    private const int Width = 960;
    private const int Height = 540;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    [DisplayFact]
    public async Task Demo_ScreenshotHasTheWindowSizeAndShowsTheScene()
    {
        Assert.True(Display.IsAvailable, "CI=true but DISPLAY is not set: the window smoke test must run under xvfb-run");
        using var temp = new TempFolder();
        var shot = temp["shot.png"];

        var run = await AppProcess.RunAsync(
            ["--scene", "demo", "--data-dir", temp["data"], "--window", $"{Width}x{Height}", "--exit-after-frames", "30", "--screenshot", shot],
            RunLimit);

        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(File.Exists(shot), "no screenshot written\n" + run.Describe());
        Assert.DoesNotContain("Exception", run.StdOut + run.StdErr, StringComparison.Ordinal);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // The corner is the camera's clear colour; the middle of the frame is floor, meshes and effects.
        var background = Pixel(image, 2, 2);
        var middle = Region(image, Width / 4, Height / 4, Width / 2, Height / 2, background);
        Assert.True(middle.Covered > 0.9, $"only {middle.Covered:P0} of the middle differs from the clear colour");
        Assert.True(middle.Colours >= 500, $"only {middle.Colours} distinct colours in the middle: the meshes are not lit and shaded");

        var whole = Region(image, 0, 0, Width, Height, background);
        Assert.True(whole.Colours >= 1000, $"only {whole.Colours} distinct colours in the frame");

        // The title is light text over the dark clear colour in the top-left corner.
        var title = Region(image, 20, 16, 300, 56, background);
        Assert.True(title.Bright >= 300, $"only {title.Bright} bright pixels where the title is: no text drawn");

        // Equal gems share one mesh and material: the renderer must have drawn them in an instanced batch.
        Assert.Matches(@"draw calls \([1-9]\d* instanced\)", run.StdOut);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Share of pixels unlike <paramref name="background"/>, distinct colours, and near-white pixels in a rectangle.</summary>
    private static (double Covered, int Colours, int Bright) Region(ImageResult image, int left, int top, int width, int height, (byte R, byte G, byte B) background)
    {
        var colours = new HashSet<int>();
        int covered = 0, bright = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                colours.Add((r << 16) | (g << 8) | b);
                if (Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 12)
                {
                    covered++;
                }

                if (r > 200 && g > 180 && b > 140)
                {
                    bright++;
                }
            }
        }

        return (covered / (double)(width * height), colours.Count, bright);
    }
}
