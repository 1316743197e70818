using System.Numerics;
using Wyrm.Client.SceneData;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.World;

/// <summary>Off-screen arrows on an 800 × 600 screen (half extents W = 400, H = 300).</summary>
public sealed class TargetTests
{
    [Theory]
    // viewpoint p | direction d = t − p (world units) | expected arrow position | expected angle (degrees)
    [InlineData(0f, 0f, 0f, 5f, 0f, 300f, 90f)] // straight above
    [InlineData(0f, 0f, 10f, 1f, 400f, 40f, 5.7106f)] // the top edge would give x = 3000: the right edge instead
    [InlineData(0f, 0f, -7f, 0f, -400f, 0f, 180f)] // level with the viewpoint: the left edge
    [InlineData(0f, 0f, 3f, 0f, 400f, 0f, 0f)]
    [InlineData(1000f, 500f, -2f, -2f, -300f, -300f, -135f)] // the bottom edge, far from the origin
    [InlineData(12.5f, -40f, 100f, -50f, 400f, -200f, -26.5651f)]
    [InlineData(2000f, 2000f, 0.5f, 5000f, 0.03f, 300f, 89.9943f)] // distance does not matter
    [InlineData(-50f, -300f, 10f, 60f, 50f, 300f, 80.5377f)] // crossing the top edge at the world origin
    public void ArrowsSitWhereTheRayTowardTheTargetLeavesTheScreen(float px, float py, float dx, float dy, float ax, float ay, float degrees)
    {
        using var hud = new HudScene();
        var manager = HudTemplates.BuildTargets(hud.Screen.Node);
        var snake = new TestSnake(41, (int)MathF.Round((px + dx) * 100f), (int)MathF.Round((py + dy) * 100f));
        manager.AddTarget(TargetType.ENEMY_DRAGON, snake);

        manager.UpdateManager(new Vector2(px, py));

        Assert.Equal(new Vector2(400f, 300f), manager.HalfCanvasResolution);
        var widget = manager.Targets[0].Widget!;
        Assert.True(widget.Node.ActiveSelf);
        var at = widget.Rect.AnchoredPosition;
        Assert.True(Vector2.Distance(new Vector2(ax, ay), at) < 0.05f, $"arrow at {at}");
        var pointing = Vector3.Transform(Vector3.UnitX, widget.Transform.LocalRotation);
        var rad = degrees * MathF.PI / 180f;
        Assert.True(Vector2.Distance(new Vector2(MathF.Cos(rad), MathF.Sin(rad)), new Vector2(pointing.X, pointing.Y)) < 1e-3f, $"pointing {pointing}");

        // On screen the arrow lies on the edge, where the container sits in the screen.
        Assert.True(MathF.Abs(at.X) <= 400.01f && MathF.Abs(at.Y) <= 300.01f);
        Assert.True(MathF.Abs(MathF.Abs(at.X) - 400f) < 0.05f || MathF.Abs(MathF.Abs(at.Y) - 300f) < 0.05f);
    }

    [Fact]
    public void AnArrowShowsOnlyWhileNoneOfItsSnakeIsOnScreen()
    {
        using var hud = new HudScene();
        var manager = HudTemplates.BuildTargets(hud.Screen.Node);
        var near = new TestSnake(51, 100, 0);
        var far = new TestSnake(52, 0, 900000);
        manager.AddTarget(TargetType.ENEMY_DRAGON, near);
        manager.AddTarget(TargetType.ENEMY_DRAGON, far);
        var nearArrow = manager.Targets[0].Widget!.Node;
        var farArrow = manager.Targets[1].Widget!.Node;

        // Two shadows of the near snake come into view.
        TargetManager.IncreaseCounter(51);
        TargetManager.IncreaseCounter(51);
        manager.UpdateManager(Vector2.Zero);
        Assert.False(nearArrow.ActiveSelf);
        Assert.True(farArrow.ActiveSelf);

        TargetManager.DecreaseCounter(51);
        manager.UpdateManager(Vector2.Zero);
        Assert.False(nearArrow.ActiveSelf);

        // The last shadow leaves: the arrow is back at the next update.
        TargetManager.DecreaseCounter(51);
        Assert.False(nearArrow.ActiveSelf);
        manager.UpdateManager(Vector2.Zero);
        Assert.True(nearArrow.ActiveSelf);
        Assert.Equal(new Vector2(400f, 0f), manager.Targets[0].Widget!.Rect.AnchoredPosition);

        // A head right under the viewpoint has no direction: no arrow rather than a broken one.
        near.X = 0;
        manager.UpdateManager(Vector2.Zero);
        Assert.False(nearArrow.ActiveSelf);
        near.HasHead = false;
        near.X = 100;
        manager.UpdateManager(Vector2.Zero);
        Assert.False(nearArrow.ActiveSelf);
    }

    [Fact]
    public void OneArrowPerSnakeIdAndNoneAfterRemoval()
    {
        using var hud = new HudScene();
        var manager = HudTemplates.BuildTargets(hud.Screen.Node);
        var snake = new TestSnake(61, 5000, 5000);
        manager.AddTarget(TargetType.ENEMY_DRAGON, snake);
        manager.AddTarget(TargetType.ENEMY_DRAGON, snake);
        manager.AddTarget(TargetType.ENEMY_DRAGON, new TestSnake(61, 1, 1));
        Assert.Single(manager.Targets);
        Assert.Equal(0, TargetManager.GetCounter(61));

        // Counts of ids without a target are ignored.
        TargetManager.IncreaseCounter(62);
        Assert.Null(TargetManager.GetCounter(62));

        // Removing a snake that has no arrow changes nothing; removing the right one takes its arrow.
        manager.RemoveTarget(new TestSnake(61));
        Assert.Single(manager.Targets);
        var arrow = manager.Targets[0].Widget!.Node;
        manager.RemoveTarget(snake);
        hud.Frame();
        Assert.Empty(manager.Targets);
        Assert.True(arrow.IsDestroyed);
        Assert.Null(TargetManager.GetCounter(61));

        // The id may come back with a new arrow.
        manager.AddTarget(TargetType.ENEMY_DRAGON, snake);
        Assert.Single(manager.Targets);
        Assert.Equal(1, manager.Container!.Node.ChildCount);
    }

    [Fact]
    public void RealShadowsUnderTheCamera_HideTheArrowWhileOnScreen_AndShowItAtTheEdgeOnceAllHaveLeft()
    {
        using var hud = new HudScene();
        var camera = hud.TopDownCamera(50f, 100f);
        var manager = HudTemplates.BuildTargets(hud.Screen.Node);

        // Two sections of snake 81, their shadows as the section templates make them; the head is 300 units east.
        var snake = new TestSnake(81, 30000, 0);
        manager.AddTarget(TargetType.ENEMY_DRAGON, snake);
        var sections = new[] { new Node("Section 1", scene: hud.Scene), new Node("Section 2", scene: hud.Scene) };
        foreach (var section in sections)
        {
            SnakeTemplates.AddShadow(section, 1f).Init(81);
        }

        var arrow = manager.Targets[0].Widget!.Node;
        void Frame()
        {
            hud.Frame();
            manager.UpdateManager(Vector2.Zero);
        }

        Frame();
        Frame();
        Assert.Equal(2, TargetManager.GetCounter(81));
        Assert.False(arrow.ActiveSelf);

        // One section leaves the view: the other still hides the arrow.
        sections[0].Transform.Position = new Vector3(300f, 0f, 0f);
        Frame();
        Frame();
        Assert.Equal(1, TargetManager.GetCounter(81));
        Assert.False(arrow.ActiveSelf);

        // The other goes back to its pool while on screen: none is visible, the arrow points east at the edge.
        sections[1].SetActive(false);
        Frame();
        Assert.Equal(0, TargetManager.GetCounter(81));
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(new Vector2(400f, 0f), manager.Targets[0].Widget!.Rect.AnchoredPosition);

        // Back in view and out again, many times: the count never drifts.
        for (var i = 0; i < 3; i++)
        {
            sections[0].Transform.Position = Vector3.Zero;
            Frame();
            Frame();
            Assert.False(arrow.ActiveSelf);
            sections[0].Transform.Position = new Vector3(0f, 0f, -300f);
            Frame();
            Frame();
            Assert.True(arrow.ActiveSelf);
        }

        Assert.Equal(0, TargetManager.GetCounter(81));
        manager.RemoveTarget(snake);
    }

    [Fact]
    public void AfterTheWindowIsResized_ArrowsSitAtTheNewScreenEdge()
    {
        using var hud = new HudScene();
        var manager = HudTemplates.BuildTargets(hud.Screen.Node);
        var snake = new TestSnake(91, 1000, 100);
        manager.AddTarget(TargetType.ENEMY_DRAGON, snake);
        hud.Frame();
        manager.UpdateManager(Vector2.Zero);
        Assert.Equal(new Vector2(400f, 40f), manager.Targets[0].Widget!.Rect.AnchoredPosition);

        // A narrower window: an arrow still at x = 400 would be off the screen.
        UIScreen.Width = 500;
        UIScreen.Height = 400;
        hud.Frame();
        manager.UpdateManager(Vector2.Zero);

        Assert.Equal(new Vector2(250f, 200f), manager.HalfCanvasResolution);
        Assert.Equal(new Vector2(250f, 25f), manager.Targets[0].Widget!.Rect.AnchoredPosition);
        manager.RemoveTarget(snake);
    }
}
