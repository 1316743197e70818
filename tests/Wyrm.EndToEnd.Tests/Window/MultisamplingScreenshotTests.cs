using StbImageSharp;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// With multisampling the edges between the demo's flat floor tiles are blended over a pixel or two;
/// without it every edge is a hard step from one tile's colour to the next.
/// </summary>
public sealed class MultisamplingScreenshotTests
{
    private const int Width = 800;
    private const int Height = 600;

    [DisplayFact]
    public async Task Msaa_BlendsTheFloorsTileEdges_AndOffLeavesHardSteps()
    {
        var (edgesOn, blendedOn) = await FloorEdgesAsync("on");
        var (edgesOff, blendedOff) = await FloorEdgesAsync("off");

        Assert.True(edgesOn > 300 && edgesOff > 300, $"too few tile edges in the floor's band: {edgesOn} and {edgesOff}");
        Assert.True(blendedOn * 3 > edgesOn, $"with --msaa on only {blendedOn} of {edgesOn} edge pixels are blended");
        Assert.True(blendedOff * 20 < edgesOff, $"with --msaa off {blendedOff} of {edgesOff} edge pixels are blended");
    }

    /// <summary>
    /// In the band of floor under the demo's row of gems, the pixels where the colour changes sharply from the
    /// left neighbour to the right one, and how many of them are a third colour between the two (a blend).
    /// </summary>
    private static async Task<(int Edges, int Blended)> FloorEdgesAsync(string msaa)
    {
        using var temp = new TempFolder();
        var shot = temp["demo.png"];
        var run = await AppProcess.RunAsync(
            ["--scene", "demo", "--msaa", msaa, "--data-dir", temp["data"], "--window", $"{Width}x{Height}", "--exit-after-frames", "30", "--screenshot", shot],
            TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, run.Describe());
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        var (edges, blended) = (0, 0);
        for (var y = Height * 53 / 60; y < Height * 59 / 60; y++)
        {
            for (var x = 1; x < Width - 1; x++)
            {
                var (left, here, right) = (Pixel(image, x - 1, y), Pixel(image, x, y), Pixel(image, x + 1, y));
                if (Distance(left, right) > 30)
                {
                    edges++;
                    blended += here != left && here != right ? 1 : 0;
                }
            }
        }

        return (edges, blended);
    }

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
