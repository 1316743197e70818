using StbImageSharp;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The game as a player starts it: the real app with its in-process local server, joined as "Tester", steered
/// by a scripted keyboard for 900 frames. The screenshot must show the arena with several dragons and food
/// under the HUD (radar, top list, boost), and the run must end cleanly.
/// </summary>
public sealed class GameScreenshotTests
{
    // The HUD is laid out for 1280 × 720 canvas units; at this size a canvas unit is a pixel.
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public async Task Game_JoinsTheLocalServerAndShowsTheArenaUnderTheHud()
    {
        using var temp = new TempFolder();
        var shot = temp["game.png"];

        var run = await AppProcess.RunAsync(
            ["--data-dir", temp["data"], "--no-intro", "--window", $"{Width}x{Height}", "--name", "Tester", "--steer", "--stats", "--exit-after-frames", "900", "--screenshot", shot],
            RunLimit);

        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 0, run.Describe());
        var output = run.StdOut + run.StdErr;
        Assert.Contains("joined as \"Tester\"", output, StringComparison.Ordinal);
        Assert.Matches(@"Frame time over \d+ frames: median \d+\.\d\d ms, p99 \d+\.\d\d ms", run.StdOut);
        Assert.Matches(@"first 300 frames: median \d+\.\d\d ms, p99 \d+\.\d\d ms, longest \d+\.\d\d ms \(frame \d+\)", run.StdOut);
        Assert.Contains("[LocalServer] stopped", output, StringComparison.Ordinal);
        var errors = run.ErrorLines.Where(AppRun.IsErrorLine).ToArray();
        Assert.True(errors.Length == 0, "error lines in the log:\n" + string.Join('\n', errors) + "\n" + run.Describe());
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // The radar in the top-left corner: the arena's orange border and the dragons' dots.
        var radar = Count(image, 16, 16, 180, 180);
        Assert.True(radar.Orange >= 150, $"only {radar.Orange} orange pixels where the radar's border is");
        Assert.True(radar.White >= 20, $"only {radar.White} white pixels where the radar's dots are");

        // The top list in the top-right corner: ten rows of light text.
        var topList = Count(image, 1010, 16, 254, 250);
        Assert.True(topList.White >= 800, $"only {topList.White} light pixels where the top list is");

        // The boost button in the bottom-right corner.
        var boost = Count(image, 1140, 560, 100, 100);
        Assert.True(boost.Orange >= 3000, $"only {boost.Orange} orange pixels where the boost button is");

        // The arena below the HUD: the floor's many shades, and the bright colours of dragons and food.
        var arena = Count(image, 0, 270, 1120, 450);
        Assert.True(arena.Colours >= 1500, $"only {arena.Colours} distinct colours in the arena");
        Assert.True(arena.Vivid >= 4000, $"only {arena.Vivid} vivid pixels in the arena: no dragons or food");
        Assert.True(arena.Specks >= 40, $"only {arena.Specks} food-sized specks in the arena");
    }

    /// <summary>Pixel counts in a rectangle: orange, near-white, vivid (saturated), small vivid specks, and distinct colours.</summary>
    private static (int Orange, int White, int Vivid, int Specks, int Colours) Count(ImageResult image, int left, int top, int width, int height)
    {
        var colours = new HashSet<int>();
        int orange = 0, white = 0, vivid = 0, specks = 0;
        for (var y = top; y < top + height; y++)
        {
            for (var x = left; x < left + width; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                colours.Add((r << 16) | (g << 8) | b);
                if (r > 170 && g is > 60 and < 190 && b < 100)
                {
                    orange++;
                }

                if (r > 200 && g > 200 && b > 200)
                {
                    white++;
                }

                if (IsVivid(r, g, b))
                {
                    vivid++;

                    // A speck: vivid, with the floor four pixels away on every side.
                    if (x >= left + 4 && y >= top + 4 && x < left + width - 4 && y < top + height - 4
                        && !IsVivid(Pixel(image, x - 4, y)) && !IsVivid(Pixel(image, x + 4, y)) && !IsVivid(Pixel(image, x, y - 4)) && !IsVivid(Pixel(image, x, y + 4)))
                    {
                        specks++;
                    }
                }
            }
        }

        return (orange, white, vivid, specks, colours.Count);
    }

    private static bool IsVivid((byte R, byte G, byte B) p) => IsVivid(p.R, p.G, p.B);

    private static bool IsVivid(byte r, byte g, byte b)
    {
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        return max > 120 && max - min > 90;
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
