using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Wyrm.Backend.Hosting;
using Wyrm.Client.Customization;
using Wyrm.EndToEnd.Tests.Support;
using Wyrm.Engine.Imaging;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The real app under Xvfb, played with the mouse through xdotool: on the customization screen the player picks
/// a head, paints sections (a click on a swatch, then a drag across the last sections) and applies. The
/// preset reaches the in-process backend and the presets file; after a restart the same preset comes back
/// from both, the strip shows its colours, and the main menu's dragon in that look weaves between two frames.
/// </summary>
public sealed class CustomizationTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // Window pixels of the 1280 × 720 layout: tabs, the head buttons' row, the fifth swatch, the strip, apply.
    private static readonly (int X, int Y) HeadTab = (113, 396);
    private static readonly (int X, int Y) FourthHead = (640, 522);
    private static readonly (int X, int Y) ColorsTab = (468, 396);
    private static readonly (int X, int Y) FifthSwatch = (274, 466);
    private static readonly (int X, int Y) StrokeFrom = (790, 205);
    private static readonly (int X, int Y) StrokeTo = (1010, 205);
    private static readonly (int X, int Y) Apply = (1146, 674);

    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    [DisplayFact]
    public async Task APaintedDragon_IsSaved_ComesBackAfterARestart_AndShowsInTheStripAndTheMenu()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdotool"))
        {
            Assert.Fail("xdotool is needed to play the window (test.sh installs it)");
        }

        using var temp = new TempFolder();
        var data = temp["data"];
        var log = Path.Combine(data, "wyrm.log");

        // The first run: played with the mouse, then stopped as a player closes it.
        using (var app = PlayedApp.Start(data, "--scene", "customization"))
        {
            await app.WaitForLog("Customization screen opened");
            await app.WaitForLog("Received (user/colors)");
            PlayedApp.Click(HeadTab);
            PlayedApp.Click(FourthHead);
            PlayedApp.Click(ColorsTab);
            PlayedApp.Click(FifthSwatch);
            PlayedApp.Drag(StrokeFrom, StrokeTo);
            PlayedApp.Click(Apply);
            await app.WaitForLog("saved (id");
            await app.WaitForLog("Received (user/preset");
            app.Stop();
        }

        var saved = EquippedPreset(File.ReadAllText(PresetsFile(data)));
        Assert.Equal(3, saved.HeadId);
        var colors = saved.GetColors(0)!.Select(Bytes).ToList();

        // The selected section took the swatch's colour, and the stroke gave it to the sections it crossed.
        var paint = colors[2];
        Assert.NotEqual(colors[0], paint);
        Assert.True(colors.Count(c => c == paint) >= 3, "the stroke painted no section: " + string.Join(" ", colors));

        // The second run, a new process on the same data folder: the presets come from the backend again.
        File.Delete(PresetsFile(data));
        var second = await AppProcess.RunAsync(
            ["--data-dir", data, "--scene", "customization", "--exit-after-frames", "300", "--screenshot", temp["strip.png"]], Limit);
        Assert.True(second.ExitCode == 0, second.Describe());
        Assert.DoesNotContain(second.ErrorLines, AppRun.IsErrorLine);
        var reloaded = EquippedPreset(File.ReadAllText(PresetsFile(data)));
        Assert.Equal(Describe(saved), Describe(reloaded));
        Assert.Equal(Describe(saved), Describe(await BackendEquippedPreset(data)));

        // The strip shows the preset's colours: red and gold, lit, in the order of the sections.
        var strip = ImageCodec.Decode(File.ReadAllBytes(temp["strip.png"]));
        var runs = ColourRuns(strip, y: 205, fromX: 360, toX: 1090, colors.Distinct().ToList());
        Assert.Equal(colors.Distinct().Count(), runs.Distinct().Count());
        Assert.Equal(paint, runs[^1]);
        Assert.Equal(colors[0], runs[0]);

        // The main menu's dragon wears the look and moves between two frames.
        var third = await AppProcess.RunAsync(
            ["--data-dir", data, "--no-intro", "--no-local-server", "--exit-after-frames", "200", "--screenshot-at", "170", "--screenshot", temp["menu.png"]], Limit);
        Assert.True(third.ExitCode == 0, third.Describe());
        var early = ImageCodec.Decode(File.ReadAllBytes(temp["menu-170.png"]));
        var late = ImageCodec.Decode(File.ReadAllBytes(temp["menu.png"]));
        var (changed, painted) = ComparePreview(early, late, paint);
        Assert.True(painted > 50, $"the menu's dragon does not wear the painted colour: {painted} pixels of it");
        Assert.True(changed > 100, $"the menu's dragon did not move: {changed} pixels changed");
    }


    private static string PresetsFile(string data) => Path.Combine(data, "profile", "data.json");

    private static PresetData EquippedPreset(string json) => PresetListData.FromJson(json).Presets.First(p => p.IsEquipped);

    private static (byte R, byte G, byte B) Bytes(Engine.Rendering.Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }

    /// <summary>What the backend keeps of a preset: name, head, body type and both types' colours and keys.</summary>
    private static string Describe(PresetData preset) => JsonSerializer.Serialize(new
    {
        preset.Name,
        preset.HeadId,
        preset.BodyId,
        Bodies = preset.BodyData.OrderBy(b => b.Id).Select(b => new
        {
            b.Id,
            Colors = b.Colors.Select(c => Bytes(c.GetColor()).ToString()),
            Keys = b.ColorKeys.Select(k => k.Pos + ":" + Bytes(k.Color.GetColor())),
        }),
    });

    /// <summary>The equipped preset as the backend answers it, read with the account the app stored.</summary>
    private static async Task<PresetData> BackendEquippedPreset(string data)
    {
        await using var backend = await BackendHost.StartLoopbackAsync(Path.Combine(data, "backend"));
        using var http = new HttpClient { BaseAddress = backend.BaseUrl };
        var login = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json"))).RootElement.GetProperty("values").GetProperty("l").GetProperty("string").GetString()!;
        var password = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "secrets.json"))).RootElement.GetProperty("secrets").GetProperty("p").GetString()!;
        using var signIn = await http.PostAsJsonAsync("auth/login", new Dictionary<string, string> { ["username"] = login, ["password"] = password });
        var token = (await signIn.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("access_token").GetString();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var colors = await http.GetFromJsonAsync<Client.Backend.PresetDataColorServer[]>("user/colors", Fields);
        var palette = new Engine.SceneGraph.Scene("palette").CreateNode("Colors").AddComponent<ColorManager>();
        palette.SetColors(colors);
        var presets = await http.GetFromJsonAsync<Client.Backend.PresetDataServer[]>("user/presets", Fields);

        // The arena of the last run is handed out until its heartbeats are missed: the next run must find none.
        var watch = Stopwatch.StartNew();
        while ((await http.GetAsync("user/server/addr")).StatusCode != System.Net.HttpStatusCode.ServiceUnavailable)
        {
            Assert.True(watch.Elapsed < Limit, "the backend kept handing out the stopped arena");
            await Task.Delay(250);
        }

        return new PresetData(presets!.Single(p => p.is_equipped));
    }

    /// <summary>
    /// The colours met along a row, left to right, each pixel taken as the nearest of <paramref name="colors"/>
    /// or as none (background, white parts) when nothing is near; short runs (edges, shading) are dropped.
    /// </summary>
    private static List<(byte R, byte G, byte B)> ColourRuns(ImageData image, int y, int fromX, int toX, List<(byte R, byte G, byte B)> colors)
    {
        var runs = new List<(byte R, byte G, byte B)>();
        (byte R, byte G, byte B)? current = null;
        var length = 0;
        for (var x = fromX; x < toX; x++)
        {
            var i = ((y * image.Width) + x) * 4;
            var pixel = (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
            (byte R, byte G, byte B)? nearest = null;
            var best = 90.0;
            foreach (var c in colors)
            {
                var d = HueDistance(pixel, c);
                if (d < best)
                {
                    best = d;
                    nearest = c;
                }
            }

            if (nearest == current)
            {
                length++;
                continue;
            }

            if (current is { } done && length >= 6 && (runs.Count == 0 || runs[^1] != done))
            {
                runs.Add(done);
            }

            current = nearest;
            length = 1;
        }

        if (current is { } last && length >= 6 && (runs.Count == 0 || runs[^1] != last))
        {
            runs.Add(last);
        }

        return runs;
    }

    /// <summary>Distance of two colours with the light taken out: each scaled to its brightest channel.</summary>
    private static double HueDistance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        static (double, double, double) Norm((byte R, byte G, byte B) c)
        {
            var max = Math.Max(1, Math.Max((int)c.R, Math.Max((int)c.G, (int)c.B)));
            return (c.R * 255.0 / max, c.G * 255.0 / max, c.B * 255.0 / max);
        }

        if (Math.Max((int)a.R, Math.Max((int)a.G, (int)a.B)) < 90)
        {
            return double.MaxValue;
        }

        var (ar, ag, ab) = Norm(a);
        var (br, bg, bb) = Norm(b);
        return Math.Sqrt(((ar - br) * (ar - br)) + ((ag - bg) * (ag - bg)) + ((ab - bb) * (ab - bb)));
    }

    /// <summary>In the main menu's preview band: pixels that differ between the frames, and gold pixels of the later one.</summary>
    private static (int Changed, int Painted) ComparePreview(ImageData early, ImageData late, (byte R, byte G, byte B) paint)
    {
        var changed = 0;
        var painted = 0;
        for (var y = 200; y < 440; y++)
        {
            for (var x = 300; x < 900; x++)
            {
                var i = ((y * late.Width) + x) * 4;
                var a = (early.Rgba[i], early.Rgba[i + 1], early.Rgba[i + 2]);
                var b = (late.Rgba[i], late.Rgba[i + 1], late.Rgba[i + 2]);
                if (Math.Abs(a.Item1 - b.Item1) + Math.Abs(a.Item2 - b.Item2) + Math.Abs(a.Item3 - b.Item3) > 60)
                {
                    changed++;
                }

                if (HueDistance(b, paint) < 60)
                {
                    painted++;
                }
            }
        }

        return (changed, painted);
    }
}
