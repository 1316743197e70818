/*
 * These tests drive the overlay manager by showing and hiding labels for test bodies, stepping
 * frames, and comparing the labels' ids, active flags, anchored positions and alpha. Positions are
 * in canvas units from the screen's centre, so the expected numbers come from head minus camera,
 * times 60, plus the label's offset. A frame must run before a moved head or camera shows in a
 * label, and the fade test also needs the canvas laid out after it.
 */
using System.Numerics;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Tests.World;

/// <summary>Name labels over other snakes' heads, under a camera looking straight down on the arena.</summary>
public sealed class OverlayTests
{
    [Fact]
    public void FreedLabelsAreReusedBeforeNewOnesAreMade()
    {
        using var hud = new HudScene();
        var manager = HudTemplates.BuildOverlays(hud.Screen.Node);
        // Ids start at 1 because a SnakeId of 0 marks a free label.
        var bodies = Enumerable.Range(1, 7).Select(i => new TestBody(hud.Scene, (uint)i, Vector3.Zero)).ToArray();
        for (var i = 0; i < 5; i++)
        {
            manager.ShowUISnakeOverlay(bodies[i]);
        }

        // Labels are taken by reference before hiding, so the later asserts prove that these same
        // two objects, first used for ids 2 and 4, now serve ids 6 and 7.
        var second = manager.Overlays[1];
        var fourth = manager.Overlays[3];
        manager.HideUISnakeOverlay(2);
        manager.HideUISnakeOverlay(bodies[3]);
        // No label carries id 99, so this call must leave the five labels as they are.
        manager.HideUISnakeOverlay(99);
        Assert.Equal(0u, second.SnakeId);
        Assert.False(fourth.Node.ActiveSelf);

        manager.ShowUISnakeOverlay(bodies[5]);
        manager.ShowUISnakeOverlay(bodies[6]);

        Assert.Equal(5, manager.Overlays.Count);
        Assert.Equal(6u, second.SnakeId);
        Assert.Equal(7u, fourth.SnakeId);
        Assert.True(fourth.Node.ActiveSelf);
        Assert.Equal("Dragon(7)", fourth.Label!.Content);
        Assert.Same(manager.Node, fourth.Node.Parent);

        manager.HideAllSnakeOverlay();
        Assert.All(manager.Overlays, o => Assert.Equal(0u, o.SnakeId));
        Assert.All(manager.Overlays, o => Assert.False(o.Node.ActiveSelf));
    }

    [Fact]
    public void ALabelFollowsItsHeadOnTheScreenAndStaysPutOnceHidden()
    {
        using var hud = new HudScene();
        var camera = hud.TopDownCamera(5f, 10f);
        var manager = HudTemplates.BuildOverlays(hud.Screen.Node);
        hud.Frame();

        // The view is 13.33 × 10 world units over 800 × 600: 60 units a world unit; the label floats its offset above.
        var above = HudTemplates.LabelOffset.Z * 60f;
        var body = new TestBody(hud.Scene, 12, new Vector3(2f, 0f, 1f));
        manager.ShowUISnakeOverlay(body);
        var label = manager.Overlays[0];
        Assert.Same(camera, label.Camera);
        // No frame has run since the label was shown, so showing it must already place it: 2 × 60
        // = 120 across and 1 × 60 = 60 up, plus the offset.
        AssertNear(new Vector2(120f, 60f + above), Anchored(label));

        body.Head.Transform.LocalPosition = new Vector3(-3f, 0f, -2f);
        camera.Transform.LocalPosition = new Vector3(1f, 10f, 0f);
        hud.Frame();
        // Head and camera moved before the same frame, and both must count: (-3 - 1) × 60 = -240
        // and -2 × 60 = -120.
        AssertNear(new Vector2(-240f, -120f + above), Anchored(label));

        manager.HideUISnakeOverlay(body);
        body.Head.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        hud.Frame();
        // A label still following would now be at x = (4 - 1) × 60 = 180.
        AssertNear(new Vector2(-240f, -120f + above), Anchored(label));
    }

    [Fact]
    public void ALabelUnderAHudPanelFadesOut_AndBackInOnceClear()
    {
        using var hud = new HudScene();
        var camera = hud.TopDownCamera(5f, 10f);
        var manager = HudTemplates.BuildOverlays(hud.Screen.Node);
        var panel = new Node("Panel", hud.Screen.Node).AddComponent<Engine.UI.RectTransform>()
            .Anchor(Vector2.One, Vector2.Zero, new Vector2(250f, 150f));
        var occlusion = manager.Node.AddComponent<LabelOcclusion>();
        occlusion.Overlays = manager;
        occlusion.Panels = [panel];

        // 60 canvas units a world unit: this head puts its label 300 right of and 200 above the centre, in the panel.
        var above = HudTemplates.LabelOffset.Z;
        // Subtracting the offset here cancels the one the label adds, which leaves exactly 200
        // units up.
        var body = new TestBody(hud.Scene, 3, new Vector3(5f, 0f, (200f / 60f) - above));
        manager.ShowUISnakeOverlay(body);
        var group = manager.Overlays[0].Node.GetComponent<Engine.UI.CanvasGroup>()!;
        Drawn(hud, 15);
        Assert.Equal(0f, group.Alpha);

        // The test is made against the last frame's layout, as drawn: the fade starts a frame later.
        body.Head.Transform.LocalPosition = new Vector3(0f, 0f, -above);
        Drawn(hud, 3);
        // The upper bound rejects a jump straight to full alpha, the lower one a fade that has not
        // begun.
        Assert.InRange(group.Alpha, 0.05f, 0.5f);
        Drawn(hud, 15);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>Frames as the app runs them: the updates, then the canvas laid out for drawing.</summary>
    private static void Drawn(HudScene hud, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The update comes first because it reads the layout left by the previous pass; the
            // layout after it is what the next update will see.
            hud.Frame();
            hud.Canvas.UpdateLayout();
        }
    }

    private static Vector2 Anchored(UISnakeOverlay label) => label.Node.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition;

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
