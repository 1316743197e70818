using StbImageSharp;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>The real app showing the arena against its in-process local server: the player's snake is under the camera.</summary>
public sealed class ArenaSceneScreenshotTests
{
    private const int Width = 960;
    private const int Height = 540;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    [DisplayFact]
    public async Task ArenaScene_ShowsThePlayersSnakeWhereTheCameraFollows()
    {
        using var temp = new TempFolder();
        var shot = temp["arena.png"];

        // Long enough to connect, join and move a few seconds; the camera keeps the head near the middle.
        var run = await AppProcess.RunAsync(
            ["--scene", "arena-headless-demo", "--no-intro", "--join", "--data-dir", temp["data"], "--window", $"{Width}x{Height}", "--exit-after-frames", "300", "--screenshot", shot],
            RunLimit);

        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 0, run.Describe());

        // Under the guest profile's generated name: no --name is given.
        Assert.Contains(" joined as \"", run.StdOut + run.StdErr, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        var background = Pixel(image, 2, 2);
        var covered = 0;
        for (var y = Height / 2 - 60; y < Height / 2 + 60; y++)
        {
            for (var x = Width / 2 - 60; x < Width / 2 + 60; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 30)
                {
                    covered++;
                }
            }
        }

        Assert.True(covered > 200, $"only {covered} pixels near the middle differ from the clear colour: no snake under the camera");
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
