using StbImageSharp;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The snakes scene shows four dragons, two of each body style, one to a row, whole and filling the
/// window whatever its size once they have grown to their length.
/// </summary>
public sealed class SnakesSceneScreenshotTests
{
    [DisplayTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1000)]
    public async Task SnakesScene_ShowsFourWholeDragonsInRows_FillingTheWindow(int width, int height)
    {
        using var temp = new TempFolder();
        var shot = temp["snakes.png"];
        var run = await AppProcess.RunAsync(
            ["--scene", "snakes", "--data-dir", temp["data"], "--window", $"{width}x{height}", "--exit-after-frames", "400", "--screenshot", shot],
            TimeSpan.FromMinutes(2));

        Assert.True(run.ExitCode == 0, run.Describe());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));

        // The dragons' box keeps clear of every edge (no tail runs off) and spans most of the width or the height.
        var background = Pixel(image, 1, 1);
        var (left, top, right, bottom) = (width, height, -1, -1);
        var rows = new int[height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (Differs(Pixel(image, x, y), background))
                {
                    rows[y]++;
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        Assert.True(left > 2 && top > 2 && right < width - 3 && bottom < height - 3, $"the dragons touch the edge: x {left}..{right}, y {top}..{bottom} in {width}x{height}");
        Assert.True(right - left > width * 0.7 || bottom - top > height * 0.7, $"the dragons fill only x {left}..{right}, y {top}..{bottom} of {width}x{height}");

        // Four bands of covered rows with the clear colour between them: one dragon to a row, apart.
        var bands = 0;
        var inBand = false;
        foreach (var count in rows)
        {
            var covered = count > (right - left) / 20;
            bands += covered && !inBand ? 1 : 0;
            inBand = covered;
        }

        Assert.Equal(4, bands);
    }

    private static bool Differs((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 40;

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
