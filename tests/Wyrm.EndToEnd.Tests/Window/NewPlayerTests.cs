using Wyrm.EndToEnd.Tests.Support;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// A new player's first minutes, played with the mouse and keys on the real app with its in-process servers:
/// the loading bar and the logo (skipped with a key), the main menu, a mode, the arena, leaving it for the
/// menu again, and the options in Russian, all without a command-line option that changes the game.
/// </summary>
public sealed class NewPlayerTests
{
    // Window pixels of the 1280 × 720 layout.
    private static readonly (int X, int Y) Play = (640, 650);
    private static readonly (int X, int Y) AgainstBots = (640, 380);
    private static readonly (int X, int Y) Options = (128, 269);

    [DisplayFact]
    public async Task FromTheLogoThroughTheMenuIntoTheArenaAndBack()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdotool"))
        {
            Assert.Fail("xdotool is needed to play the window (test.sh installs it)");
        }

        using var temp = new TempFolder();
        var data = temp["data"];
        using var app = PlayedApp.Start(data, "--stats");

        // The logo shows once the game is built behind the loading bar; a key ends it at once (pressed until the
        // logo is there to take it, as an impatient player does).
        await app.WaitForLog("Preloader ShowFadeCross");
        PlayedApp.MoveTo((640, 300));
        for (var i = 0; i < 40 && !PlayedApp.ReadShared(app.LogPath).Contains("start-up screens gone", StringComparison.Ordinal); i++)
        {
            PlayedApp.Press("space");
            await Task.Delay(150);
        }

        await app.WaitForLog("start-up screens gone");
        Assert.Contains("logo skipped", PlayedApp.ReadShared(app.LogPath), StringComparison.Ordinal);
        await app.WaitForLog("Main menu shown");
        await app.WaitForLog("shop data count");

        // Play, then the mode against bots: the in-process arena lets the player in under the profile's name.
        PlayedApp.Click(Play);
        PlayedApp.Click(AgainstBots);
        await app.WaitForLog("joined as \"");

        // Escape asks, Enter answers yes: the menu again.
        PlayedApp.MoveTo((640, 300));
        PlayedApp.Press("Escape");
        Thread.Sleep(500);
        PlayedApp.Press("Return");
        await WaitForCount(app, "Main menu shown", 2);

        // The options, then the back key: the menu a third time.
        PlayedApp.Click(Options);
        PlayedApp.Press("Escape");
        await WaitForCount(app, "Main menu shown", 3);
        app.Stop();

        var log = PlayedApp.ReadShared(app.LogPath);
        // Arena play may log the snakes it hears of before they are shown; nothing may fail.
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[E]", StringComparison.Ordinal) && l.Contains("Exception", StringComparison.Ordinal));
        Assert.Contains("registered UDP endpoint", log, StringComparison.Ordinal);
    }

    [DisplayFact]
    public async Task WithoutABackend_TheArenaAgainstBotsStillPlays()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/xdotool"))
        {
            Assert.Fail("xdotool is needed to play the window (test.sh installs it)");
        }

        // A backend address where nothing answers: sign-in fails and the game goes offline.
        using var temp = new TempFolder();
        using var app = PlayedApp.Start(temp["data"], "--no-intro", "--backend", "http://127.0.0.1:9/");
        await app.WaitForLog("Main menu shown");
        await app.WaitForLog("[LocalServer] arena at");
        await app.WaitForLog("Set Local Mode = True");

        // The lost-connection window offers to sign in again; Escape stays in the menu, offline.
        PlayedApp.MoveTo((640, 300));
        PlayedApp.Press("Escape");
        Thread.Sleep(500);
        PlayedApp.Click(Play);
        PlayedApp.Click(AgainstBots);
        await app.WaitForLog("joined as \"Player\"");
        app.Stop();
    }

    private static async Task WaitForCount(PlayedApp app, string marker, int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var text = PlayedApp.ReadShared(app.LogPath);
            var seen = 0;
            for (var at = text.IndexOf(marker, StringComparison.Ordinal); at >= 0; at = text.IndexOf(marker, at + 1, StringComparison.Ordinal))
            {
                seen++;
            }

            if (seen >= count)
            {
                return;
            }

            await Task.Delay(100);
        }

        Assert.Fail($"\"{marker}\" not {count} times in the log:\n{PlayedApp.ReadShared(app.LogPath)}");
    }
}
