/*
 * Lays out the play window at common desktop sizes and reads the standing texts as the player's
 * data changes. The layout test uses the app's window scene and measures world rectangles after an
 * explicit canvas update. The standing tests feed data in two ways, through server messages into
 * the network manager and through a snake placed in a registry fixture, and step a frame before
 * reading, because the view takes up new values then.
 */
using Wyrm.Client.Net;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.Tests.World;
using Wyrm.Engine.UI;
using HudTemplates = Wyrm.Client.World.HudTemplates;
using PlayerStandingView = Wyrm.Client.UI.PlayerStandingView;

namespace Wyrm.Client.Tests.UI;

/// <summary>The play screen's HUD at the window sizes a desktop gives it, and the player's standing on it.</summary>
public sealed class HudLayoutTests
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(2560, 1600)]
    [InlineData(3840, 2160)]
    public void TheBoostHintIsReadableAndInsideTheScreen_AndNoPanelCoversAnother(int width, int height)
    {
        using var scene = new WindowScene();
        scene.Manager.ShowPlayGameWindow();
        UIScreen.Width = width;
        UIScreen.Height = height;
        var hint = scene.Play.BoostHint!;
        var canvas = hint.Node.GetComponentInParent<Canvas>()!;
        // Rectangles still belong to the earlier window size until the layout is run again.
        canvas.UpdateLayout();

        var rect = hint.WorldRect;
        Assert.True(rect.X >= 0f && rect.Y >= 0f && rect.XMax <= width && rect.YMax <= height, $"hint at {rect} on {width} × {height}");
        var text = hint.Node.GetComponent<Text>()!;
        // The preferred width is what the text needs; a wider one would run out of its rectangle.
        Assert.True(text.PreferredWidth <= hint.Size.X, $"hint text {text.PreferredWidth} wide in {hint.Size.X}");
        // Font size is in canvas units, so it is multiplied by the scale to get screen pixels:
        // size 20 at a scale of 0.7 would just reach 14.
        Assert.True(text.FontSize * canvas.ScaleFactor >= 14f, $"hint {text.FontSize * canvas.ScaleFactor} px high");

        // Radar, top list (with the player's own last row), standing, boost, hint and options: apart.
        var panels = scene.Play.TargetManager!.Panels;
        // Pins the count, since the loops below would pass without checking anything if the array
        // were empty.
        Assert.Equal(6, panels.Length);
        var topList = scene.Play.TopList!.Node.GetComponent<RectTransform>()!;
        // Grows the list to its full height, all rows plus the player's own, as an emptier list
        // could hide an overlap. Only the height changes; the width stays.
        topList.SizeDelta = topList.SizeDelta with { Y = ((HudTemplates.TOP_LIST_ROWS + 1) * HudTemplates.TOP_LIST_ROW_HEIGHT) + HudTemplates.TOP_LIST_PADDING + HudTemplates.TOP_LIST_USER_GAP };
        canvas.UpdateLayout();
        for (var i = 0; i < panels.Length; i++)
        {
            var a = panels[i].WorldRect;
            // The small allowance takes up float rounding at the right and bottom limits.
            Assert.True(a.X >= 0f && a.Y >= 0f && a.XMax <= width + 0.01f && a.YMax <= height + 0.01f, $"{panels[i].Node.Name} at {a}");
            // Starting at i + 1 compares each pair once and no panel with itself: 6 panels make 15
            // pairs.
            for (var j = i + 1; j < panels.Length; j++)
            {
                Assert.False(a.Overlaps(panels[j].WorldRect), $"{panels[i].Node.Name} over {panels[j].Node.Name} on {width} × {height}");
            }
        }
    }

    [Fact]
    public void TheStandingShowsTheBoardsScoreAndPlace_OrDashesWhileUnknown()
    {
        using var scene = new WindowScene();
        scene.Manager.ShowPlayGameWindow();
        var standing = scene.Play.Standing!;
        scene.Harness.Step1();
        Assert.Equal(["Score –", "Rank –", "Boost –"], Texts(standing));

        ServerManager.OnSnakeInitializedEvent += _ => { };
        scene.Harness.Manager.OnDataReceived(null, Wire.SnakeInitialized(JoinedHud.Me));
        // The player is second of two entries, behind snake 9, hence rank 2 with 2112 points. The
        // join message comes first, as it tells the client which id is its own.
        scene.Harness.Manager.OnDataReceived(null, JoinedHud.Leaderboard((9, 3580), (JoinedHud.Me, 2112)));
        scene.Harness.Step1();
        Assert.Equal(["Score 2112", "Rank 2"], Texts(standing).Take(2));
        // Rank 0 stands for no place and becomes a dash. The last argument is in tenths of a
        // second, so 12 reads as 1.2 s.
        Assert.Equal(("Score 40", "Rank –", "Boost 1.2 s"), PlayerStandingView.Texts(40, 0, 12));
    }

    [Fact]
    public void TheStandingFollowsThePlayersSnake_ItsEnergyAndTheBoostItLeaves()
    {
        using var fixture = new Snakes.RegistryFixture();
        // This fixture is not a WindowScene, so the test loads the app's texts itself.
        Engine.Localization.Localization.LoadDirectory(WindowScene.AppTextsFolder);
        var ui = Client.SceneData.WindowLayouts.Build(new Engine.SceneGraph.Node("UI", scene: fixture.Scene));
        ui.ShowPlayGameWindow();
        var standing = ui.PlayGameWindow!.Standing!;
        fixture.Frame();
        Assert.Equal(["Score –", "Rank –", "Boost –"], Texts(standing));

        // Energy 1500 of the fallback arena: 25 boosted frames before the length falls to 12 sections.
        var player = fixture.PlacePlayer();
        fixture.Frame();
        // 25 frames at 60 a second are 0.417 s, shown as 0.4. No board has arrived, so the score
        // comes from the snake's energy and the rank stays unknown.
        Assert.Equal(["Score 1500", "Rank –", "Boost 0.4 s"], Texts(standing));

        // 75 frames of a sixtieth of a second.
        var before = Texts(standing);
        player.UpdateEnergy(2000);
        fixture.Frame();
        Assert.Equal(["Score 2000", "Rank –", "Boost 1.2 s"], Texts(standing));

        // Energy back where it was: the texts made for it then are shown again, not made anew.
        player.UpdateEnergy(1500);
        fixture.Frame();
        // Same compares references, so equal strings built afresh would fail. It guards against
        // making new strings for values already shown.
        Assert.All(Texts(standing).Zip(before), p => Assert.Same(p.Second, p.First));
    }

    /// <summary>
    /// Hands out the strings the labels hold, not copies, which the reference check above depends
    /// on.
    /// </summary>
    private static string[] Texts(PlayerStandingView view) =>
        [view.ScoreText!.Content, view.RankText!.Content, view.BoostText!.Content];
}
