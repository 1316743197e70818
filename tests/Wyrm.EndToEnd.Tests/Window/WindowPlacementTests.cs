using System.Text.Json.Nodes;
using StbImageSharp;
using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The window's size, position and full-screen state are kept in the preferences at exit and restored at
/// the next start, fitted onto the screen (1280 × 720 under the test's Xvfb); <c>--window</c> wins.
/// </summary>
public sealed class WindowPlacementTests
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(1);

    [DisplayFact]
    public async Task Placement_is_kept_restored_onto_the_screen_and_overridden_by_the_command_line()
    {
        using var temp = new TempFolder();
        var preferences = Path.Combine(temp["data"], "preferences.json");

        await RunAsync(temp, "--window", "800x500");
        var kept = Values(preferences);
        Assert.Equal((800, 500, 0), ((int)kept["window_width"]!["int"]!, (int)kept["window_height"]!["int"]!, (int)kept["window_fullscreen"]!["int"]!));

        // Larger than the screen and off it: shrunk and moved onto it.
        Write(preferences, 3000, 2000, -50, 5000, fullScreen: false);
        var restored = await RunAsync(temp);
        Assert.Contains("Window restored: 1280x720 at 0,0", restored.StdOut, StringComparison.Ordinal);

        // Full screen covers the screen; the framed window's place is what is kept for the run after.
        Write(preferences, 600, 400, 30, 40, fullScreen: true);
        var full = await RunAsync(temp);
        Assert.Contains("Window restored: 600x400 at 30,40, full screen", full.StdOut, StringComparison.Ordinal);
        Assert.Equal((1280, 720), Size(temp["shot.png"]));
        kept = Values(preferences);
        Assert.Equal((600, 400, 1), ((int)kept["window_width"]!["int"]!, (int)kept["window_height"]!["int"]!, (int)kept["window_fullscreen"]!["int"]!));

        // A size on the command line wins: nothing is restored.
        var given = await RunAsync(temp, "--window", "640x360");
        Assert.DoesNotContain("Window restored", given.StdOut, StringComparison.Ordinal);
        Assert.Equal((640, 360), Size(temp["shot.png"]));
    }

    private static async Task<AppRun> RunAsync(TempFolder temp, params string[] extra)
    {
        var run = await AppProcess.RunAsync(
            ["--scene", "demo", "--data-dir", temp["data"], "--exit-after-frames", "10", "--screenshot", temp["shot.png"], .. extra], RunLimit);
        Assert.False(run.TimedOut, run.Describe());
        Assert.True(run.ExitCode == 0, run.Describe());
        return run;
    }

    private static JsonObject Values(string path) => JsonNode.Parse(File.ReadAllText(path))!["values"]!.AsObject();

    private static void Write(string path, int width, int height, int x, int y, bool fullScreen)
    {
        var document = JsonNode.Parse(File.ReadAllText(path))!;
        var values = document["values"]!.AsObject();
        values["window_width"] = new JsonObject { ["int"] = width };
        values["window_height"] = new JsonObject { ["int"] = height };
        values["window_x"] = new JsonObject { ["int"] = x };
        values["window_y"] = new JsonObject { ["int"] = y };
        values["window_fullscreen"] = new JsonObject { ["int"] = fullScreen ? 1 : 0 };
        File.WriteAllText(path, document.ToJsonString());
    }

    private static (int Width, int Height) Size(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return (image.Width, image.Height);
    }
}
