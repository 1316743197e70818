using StbImageSharp;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>The snakes scene shows four dragons, two of each body style, one to a row across the window.</summary>
public sealed class SnakesSceneScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Rows of the four dragons at 1280×720, top to bottom: young, young, adult, adult.
    private static readonly int[] RowCentres = [156, 286, 418, 548];

    [DisplayFact]
    public async Task SnakesScene_ShowsFourDragonsInTheirRows_WithEmptyGapsBetween()
    {
        using var temp = new TempFolder();
        var shot = temp["snakes.png"];
        var run = await AppProcess.RunAsync(
            ["--scene", "snakes", "--data-dir", temp["data"], "--window", $"{Width}x{Height}", "--exit-after-frames", "60", "--screenshot", shot],
            TimeSpan.FromMinutes(1));

        Assert.True(run.ExitCode == 0, run.Describe());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        var background = Pixel(image, 2, 2);
        foreach (var row in RowCentres)
        {
            // A body runs about half the window's width along its row.
            Assert.True(Covered(image, background, 300, row - 12, 640, 24) > 8000, $"no dragon in the row at y {row}");
        }

        // Between the rows is the clear colour: the dragons do not run into each other.
        Assert.True(Covered(image, background, 300, 350, 640, 10) < 200, "something lies between the second and third dragon");
    }

    private static int Covered(ImageResult image, (int R, int G, int B) background, int x0, int y0, int width, int height)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 40)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
