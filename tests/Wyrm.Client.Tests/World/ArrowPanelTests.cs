using System.Numerics;
using Wyrm.Client.World;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.World;

/// <summary>Off-screen arrows keep off the HUD's panels, on an 800 × 600 screen (W = 400, H = 300).</summary>
public sealed class ArrowPanelTests
{
    private static readonly Vector2 Half = new(400f, 300f);

    // Already grown by half an arrow: a top list in the upper-right corner, a radar in the upper-left, a
    // boost button in the lower-right.
    private static readonly Rect TopList = Rect.FromMinMax(new Vector2(120f, 0f), new Vector2(420f, 320f));
    private static readonly Rect Radar = Rect.FromMinMax(new Vector2(-420f, 100f), new Vector2(-200f, 320f));
    private static readonly Rect Boost = Rect.FromMinMax(new Vector2(250f, -320f), new Vector2(420f, -150f));

    // A small panel overlapping the top list's left end.
    private static readonly Rect Beside = Rect.FromMinMax(new Vector2(60f, 280f), new Vector2(140f, 320f));

    [Theory]
    // arrow (x, y) | expected (x, y) | with the panel beside the top list
    [InlineData(0f, 300f, 0f, 300f, false)] // clear: stays
    [InlineData(400f, -50f, 400f, -50f, false)]
    [InlineData(-400f, 100f, -400f, 100f, false)] // on a panel's edge is clear of it
    [InlineData(300f, 300f, 120f, 300f, false)] // along the top, not round the corner and down
    [InlineData(400f, 250f, 400f, 0f, false)] // down the right edge, not round the corner
    [InlineData(400f, -200f, 400f, -150f, false)]
    [InlineData(330f, -300f, 250f, -300f, false)] // the boost's bottom side: along the bottom edge
    [InlineData(-400f, 200f, -400f, 100f, false)]
    [InlineData(-300f, 300f, -200f, 300f, false)] // the radar's top side: to the right
    [InlineData(300f, 300f, 60f, 300f, true)] // the first clear place is past the second panel
    public void AnArrowOnAPanelSlidesAlongTheEdgeToTheNearestClearPlace(float x, float y, float ex, float ey, bool beside)
    {
        Rect[] blocked = beside ? [TopList, Radar, Boost, Beside] : [TopList, Radar, Boost];
        var anchored = new Vector2(x, y);

        Assert.True(TargetManager.KeepClear(Half, blocked, ref anchored));

        Assert.True(Vector2.Distance(new Vector2(ex, ey), anchored) < 0.01f, $"arrow at {anchored}");
    }

    [Fact]
    public void AnEdgeUnderPanelsAllRound_HasNoPlaceForAnArrow()
    {
        var anchored = new Vector2(0f, 300f);
        Rect[] blocked = [Rect.FromMinMax(new Vector2(-500f, 200f), new Vector2(500f, 400f)), Rect.FromMinMax(new Vector2(-500f, -400f), new Vector2(500f, 250f))];

        Assert.False(TargetManager.KeepClear(Half, blocked, ref anchored));
    }

    [Fact]
    public void ArrowsOfTheScreenKeepOffItsPanels_StillPointingAtTheirSnake()
    {
        using var hud = new HudScene();
        var manager = HudTemplates.BuildTargets(hud.Screen.Node);
        var panel = new Engine.SceneGraph.Node("TopList", hud.Screen.Node).AddComponent<RectTransform>()
            .Anchor(Vector2.One, Vector2.Zero, new Vector2(260f, 300f));
        manager.Panels = [panel];
        manager.PanelClearance = HudTemplates.ARROW_PANEL_CLEARANCE;
        hud.Canvas.UpdateLayout();

        // Up and to the right: the ray leaves the screen at (375, 300), under the panel.
        var snake = new TestSnake(61, 1000, 800);
        manager.AddTarget(TargetType.ENEMY_DRAGON, snake);
        manager.UpdateManager(Vector2.Zero);

        var widget = manager.Targets[0].Widget!;
        Assert.True(widget.Node.ActiveSelf);
        Assert.True(Vector2.Distance(new Vector2(140f - HudTemplates.ARROW_PANEL_CLEARANCE, 300f), widget.Rect.AnchoredPosition) < 0.01f, $"arrow at {widget.Rect.AnchoredPosition}");
        var pointing = Vector3.Transform(Vector3.UnitX, widget.Transform.LocalRotation);
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(10f, 8f)), new Vector2(pointing.X, pointing.Y)) < 1e-3f);
        hud.Canvas.UpdateLayout();
        Assert.False(widget.Rect.WorldRect.Overlaps(panel.WorldRect));

        // With the panel switched off the arrow goes back where the ray leaves the screen.
        panel.Node.SetActive(false);
        manager.UpdateManager(Vector2.Zero);
        Assert.True(Vector2.Distance(new Vector2(375f, 300f), widget.Rect.AnchoredPosition) < 0.01f);
    }
}
