using System.Diagnostics;
using Wyrm.EndToEnd.Tests.Support;
using Wyrm.Engine.Imaging;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The real app under Xvfb with the in-process backend: the shop and the mail list opened at start, read back
/// from screenshots (tesseract for the words, pixels for the highlighted tab), and both reached from the main
/// menu with the mouse and left again with Escape, as a player does.
/// </summary>
public sealed class ShopAndMailTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // Window pixels of the 1280 × 720 layout: the main menu's Shop button, the shop's Heads tab and the
    // underline of its first tab.
    private static readonly (int X, int Y) ShopButton = (1152, 652);
    private static readonly (int X, int Y) HeadsTab = (988, 677);
    private static readonly (int X, int Y) FirstTabUnderline = (292, 702);
    private static readonly (int X, int Y) ChestsTab = (756, 677);
    private static readonly (int X, int Y) FreeChest = (150, 400);
    private static readonly (byte R, byte G, byte B) TabHighlight = (255, 196, 64);

    [DisplayFact]
    public async Task TheShopScene_OpensTheShopWithItsFourSectionTabs()
    {
        using var temp = new TempFolder();
        var shot = temp["shop.png"];

        // The shop waits for the offers, or 5 s without them: 600 frames leave room for both.
        var run = await AppProcess.RunAsync(["--data-dir", temp["data"], "--scene", "shop", "--exit-after-frames", "600", "--screenshot", shot], Limit);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain(run.ErrorLines, AppRun.IsErrorLine);
        Assert.Contains("Shop opened", File.ReadAllText(Path.Combine(temp["data"], "wyrm.log")), StringComparison.Ordinal);
        var words = Ocr(shot);
        foreach (var word in new[] { "Shop", "Close", "Coins", "Phoenixes", "Chests", "Heads" })
        {
            Assert.True(words.Contains(word, StringComparison.Ordinal), $"no \"{word}\" on the shop screen; read: {words}");
        }

        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        var underline = Pixel(image, FirstTabUnderline.X, FirstTabUnderline.Y);
        Assert.True(Near(underline, TabHighlight, 20), $"the first tab is not highlighted: {underline}");
    }

    [DisplayFact]
    public async Task TheMailScene_ListsTheBackendsWelcomeMail()
    {
        using var temp = new TempFolder();
        var shot = temp["mail.png"];

        var run = await AppProcess.RunAsync(["--data-dir", temp["data"], "--scene", "mail", "--exit-after-frames", "400", "--screenshot", shot], Limit);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.DoesNotContain(run.ErrorLines, AppRun.IsErrorLine);
        var words = Ocr(shot);
        Assert.True(words.Contains("Welcome to Wyrm", StringComparison.Ordinal), "no welcome mail on the mail screen; read: " + words);
        Assert.True(words.Contains("Back", StringComparison.Ordinal), "no Back button; read: " + words);
    }

    [DisplayFact]
    public async Task TheMainMenu_LeadsToTheShop_AndEscapeLeadsBack()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdotool"))
        {
            Assert.Fail("xdotool is needed to play the window (test.sh installs it)");
        }

        using var temp = new TempFolder();
        var data = temp["data"];
        var log = Path.Combine(data, "wyrm.log");
        using var app = PlayedApp.Start(data, "--scene", "mail");

        // The mail list first; Escape leaves it for the main menu, whose Shop button opens the shop.
        await app.WaitForLog("Mail opened");

        // Keys go to the window under the pointer.
        PlayedApp.MoveTo((640, 300));
        PlayedApp.Press("Escape");
        await Task.Delay(700);
        PlayedApp.Click(ShopButton);
        await app.WaitForLog("Shop opened");
        PlayedApp.Click(HeadsTab);
        PlayedApp.Press("Escape");
        await app.WaitForLog("Shop closed");
        app.Stop();

        Assert.DoesNotContain(PlayedApp.ReadShared(log).Split('\n'), l => l.Contains("[E]", StringComparison.Ordinal));
    }

    /// <summary>The words on a screenshot: light text on the dark screens, made black on white for tesseract first.</summary>
    [DisplayFact]
    public async Task TheFreeChest_BoughtInTheShop_ShowsTheResultPopup()
    {
        using var temp = new TempFolder();
        var data = temp["data"];
        var log = Path.Combine(data, "wyrm.log");
        using (var app = PlayedApp.Start(data, "--scene", "shop"))
        {
            await app.WaitForLog("offers shown");
            PlayedApp.Click(ChestsTab);
            PlayedApp.Click(FreeChest);
            await app.WaitForLog("Purchase popup: \"Purchase successful\"");
            app.Stop();
        }

        Assert.Contains("Purchase popup: \"Purchase successful\", \"CONGRATULATIONS !\", 50", PlayedApp.ReadShared(log), StringComparison.Ordinal);
    }

    private static string Ocr(string png)
    {
        var image = ImageCodec.Decode(File.ReadAllBytes(png));
        var rgba = image.Rgba.ToArray();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var light = (rgba[i] * 0.3) + (rgba[i + 1] * 0.59) + (rgba[i + 2] * 0.11) > 140;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = light ? (byte)0 : (byte)255;
            rgba[i + 3] = 255;
        }

        var binary = Path.ChangeExtension(png, ".ocr.png");
        ImageCodec.WritePngFile(binary, rgba, image.Width, image.Height);
        var start = new ProcessStartInfo("tesseract") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(binary);
        start.ArgumentList.Add("stdout");
        start.ArgumentList.Add("--psm");
        start.ArgumentList.Add("11");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("tesseract could not be started (test.sh installs it)");
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "tesseract: " + process.StandardError.ReadToEnd());
        return text;
    }

    private static (byte R, byte G, byte B) Pixel(ImageData image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

}
