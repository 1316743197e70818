/*
 * Sends clicks, drags and wheel turns through UITestScene and checks which widget reacts and how.
 * Pointer positions are window pixels with y going down, while anchored positions grow upwards, so
 * expected values often change sign between the two. The first tests settle who is hit: canvas
 * order, sibling order, masks and groups. The later ones cover ScrollRect, Slider and ToggleGroup,
 * mostly with AddButton supplying a button and a live click counter.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Engine.Tests.UI;

public sealed class EventTests
{
    /// <summary>
    /// Middle of the 1280×720 canvas, so rectangles anchored at (0.5, 0.5) with no offset lie
    /// around it.
    /// </summary>
    private static readonly Vector2 Center = new(640, 360);

    [Fact]
    public void Click_GoesToTheTopCanvas_UnlessItsGroupLetsRaysThrough()
    {
        using var ui = new UITestScene();
        var (bottom, bottomClicks) = AddButton(ui.Canvas.Node, new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        var top = ui.AddCanvas(5);
        var (overlay, overlayClicks) = AddButton(top.Node, new(0.5f, 0.5f), Vector2.Zero, new(100, 100));

        // Both buttons cover the center; the overlay wins because its canvas, added with order 5,
        // lies on top.
        ui.Click(Center);
        Assert.Equal((0, 1), (bottomClicks(), overlayClicks()));

        // The group sits on the canvas's root node, so the overlay button below it stops taking
        // rays and the same click reaches the bottom canvas.
        top.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Click(Center);
        Assert.Equal((1, 1), (bottomClicks(), overlayClicks()));
        _ = (bottom, overlay);
    }

    [Fact]
    public void LaterSibling_IsHitBeforeEarlierOne_AndAMaskHidesWhatLiesOutside()
    {
        using var ui = new UITestScene();
        var (_, first) = AddButton(ui.Canvas.Node, new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var (_, second) = AddButton(ui.Canvas.Node, new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        ui.Click(Center);
        // The two buttons have the same rectangle, so only sibling order can decide between them.
        Assert.Equal((0, 1), (first(), second()));

        // A masked window 100×100 at the top-left; its child sticks out to the right.
        var window = UITestScene.AddRect(ui.Canvas.Node, "window", new(0, 1), Vector2.Zero, new(100, 100));
        window.Node.AddComponent<RectMask>();
        // Spans x 50 to 250, while the mask ends at x = 100. The click at x = 75 counts and the
        // one at x = 200 does not, hence one click in total.
        var (_, outside) = AddButton(window.Node, new(0, 1), new(50, 0), new(200, 50));
        ui.Click(new Vector2(75, 25)); // inside the mask
        ui.Click(new Vector2(200, 25)); // on the child, outside the mask
        Assert.Equal(1, outside());
    }

    [Fact]
    public void NonInteractableGroup_BlocksClicksAndShowsDisabledTint()
    {
        using var ui = new UITestScene();
        var (button, clicks) = AddButton(ui.Canvas.Node, new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        ui.Canvas.Node.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(Center);
        // Half a second lets a fade of the tint finish before it is compared exactly with the
        // disabled color.
        ui.Frame(0.5);
        Assert.Equal(0, clicks());
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.Tint);
    }

    /// <summary>
    /// The distances lie on both sides of the threshold: 9 px still clicks, 15 px does not. Even at
    /// 60 px the release stays within the 300×300 button's area, so it is the drag that cancels the
    /// click, not leaving the button.
    /// </summary>
    [Theory]
    [InlineData(5f, 1)]
    [InlineData(9f, 1)]
    [InlineData(15f, 0)]
    [InlineData(60f, 0)]
    public void MovingPastTheDragThreshold_CancelsTheClick(float distance, int expectedClicks)
    {
        using var ui = new UITestScene();
        var content = UITestScene.AddRect(ui.Canvas.Node, "scroll", new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        content.Node.AddComponent<Image>();
        var scroll = content.Node.AddComponent<ScrollRect>();
        var inner = UITestScene.AddRect(content.Node, "content", new(0.5f, 0.5f), Vector2.Zero, new(400, 1000));
        scroll.Content = inner;
        var (_, clicks) = AddButton(inner.Node, new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        ui.Frame();

        ui.Press(Center);
        ui.MoveTo(Center + new Vector2(0, distance));
        ui.Release(Center + new Vector2(0, distance));

        Assert.Equal(expectedClicks, clicks());
    }

    [Fact]
    public void ScrollView_DraggedFromAChild_CoastsWithInertia_ThenStops()
    {
        using var ui = new UITestScene();
        var view = UITestScene.AddRect(ui.Canvas.Node, "view", new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        view.Node.AddComponent<Image>();
        view.Node.AddComponent<RectMask>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UITestScene.AddRect(view.Node, "content", new(0.5f, 1), Vector2.Zero, new(400, 2000));
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        // Lies under the starting point, so the press lands on this button and the drag has to
        // reach the ScrollRect from a child.
        AddButton(content.Node, new(0.5f, 1), new(0, -50), new(300, 80));
        ui.Frame();
        // 1 is the top of the list and the content starts there, with 2000 − 400 = 1600 px left to
        // scroll.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // Drag up 200 px over a few frames (window y goes down as the pointer moves up).
        var start = new Vector2(640, 220);
        ui.Press(start);
        for (var i = 1; i <= 10; i++)
        {
            ui.MoveTo(start - new Vector2(0, 20 * i));
        }

        // The drag begins once past the threshold (at 20 px), so the content follows the last 180.
        Assert.Equal(180f, content.AnchoredPosition.Y, 1);
        ui.Release(start - new Vector2(0, 200));
        var afterDrag = content.AnchoredPosition.Y;
        // The release must keep the drag's speed, as this is what moves the content in the next
        // frame.
        Assert.True(scroll.Velocity.Y > 100f, $"velocity {scroll.Velocity.Y}");

        ui.Frame(0.1);
        Assert.True(content.AnchoredPosition.Y > afterDrag, "the content keeps moving after release");
        // After 300 frames the velocity must be exactly zero, not just small; one more frame then
        // shows that the position no longer changes.
        for (var i = 0; i < 300; i++)
        {
            ui.Frame();
        }

        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = content.AnchoredPosition.Y;
        ui.Frame();
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ScrollView_PulledPastItsEnd_SpringsBack()
    {
        using var ui = new UITestScene();
        var view = UITestScene.AddRect(ui.Canvas.Node, "view", new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        view.Node.AddComponent<Image>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UITestScene.AddRect(view.Node, "content", new(0.5f, 1), Vector2.Zero, new(400, 1000));
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        ui.Frame();

        ui.Press(Center);
        // The content is already at its top, so the whole pull goes past the end. Eight moves of
        // 20 px make 160, less the 20 px used up by the drag threshold: 140 px.
        for (var i = 1; i <= 8; i++)
        {
            ui.MoveTo(Center + new Vector2(0, 20 * i)); // pull down past the top
        }

        Assert.InRange(content.AnchoredPosition.Y, -139f, -1f); // rubber band: less than the 140 px pulled
        ui.Release(Center + new Vector2(0, 160));
        // Gives the spring 120 frames to bring the content back to 0 within rounding. The test
        // leaves MovementType at its default, which therefore has to be the elastic kind.
        for (var i = 0; i < 120; i++)
        {
            ui.Frame();
        }

        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_ScrollsTheViewUnderThePointer()
    {
        using var ui = new UITestScene();
        var view = UITestScene.AddRect(ui.Canvas.Node, "view", new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        view.Node.AddComponent<Image>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        // Clamped movement makes the upper limit exact, with no overshoot to wait for.
        scroll.MovementType = ScrollRect.Movement.Clamped;
        var content = UITestScene.AddRect(view.Node, "content", new(0.5f, 1), Vector2.Zero, new(400, 1000));
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        ui.Frame();

        // Two notches down move the content 80 px, 40 per notch. Ten notches up would take it to
        // 80 − 400 = −320, which is clamped to 0.
        ui.Scroll(Center, -2); // towards the user: further down the list
        Assert.Equal(80f, content.AnchoredPosition.Y, 2);
        ui.Scroll(Center, 10);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2); // clamped at the top
    }

    [Fact]
    public void Slider_FollowsThePointerAndTheWheel()
    {
        using var ui = new UITestScene();
        var track = UITestScene.AddRect(ui.Canvas.Node, "slider", new(0.5f, 0.5f), Vector2.Zero, new(200, 20));
        track.Node.AddComponent<Image>();
        var slider = track.Node.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // The 200 px track starts at x = 640 − 100 = 540. Pressing 150 px along gives 150 / 200 ×
        // 10 = 7.5, rounded to 8; moving to 190 px gives 9.5, rounded to 10.
        ui.Press(new Vector2(540 + 150, 360));
        ui.MoveTo(new Vector2(540 + 190, 360));
        ui.Release(new Vector2(540 + 190, 360));
        ui.Scroll(new Vector2(640, 360), 1);

        Assert.Equal([8f, 10f], changes.Take(2));
        Assert.Equal(10f, slider.Value); // the wheel cannot pass the maximum
    }

    [Fact]
    public void ToggleGroup_KeepsOneOn()
    {
        using var ui = new UITestScene();
        var group = ui.Canvas.Node.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var rt = UITestScene.AddRect(ui.Canvas.Node, $"tab{i}", new(0, 1), new(i * 110, 0), new(100, 40));
            rt.Node.AddComponent<Image>();
            toggles[i] = rt.Node.AddComponent<Toggle>();
            toggles[i].Group = group;
        }

        // Turned on from code; the click on the second tab, which spans x 110 to 210, must then
        // switch this one off through the group.
        toggles[0].IsOn = true;
        ui.Click(new Vector2(110 + 50, 20));
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        ui.Click(new Vector2(110 + 50, 20)); // clicking the one that is on keeps it on
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
    }

    /// <summary>
    /// Adds a gray button and returns it with a function that reads its click count. The function
    /// shares the captured variable with the listener, so it reports later clicks too; a plain int
    /// would stay at 0.
    /// </summary>
    internal static (Button Button, Func<int> Clicks) AddButton(Node parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = UITestScene.AddRect(parent, "button", anchor, position, size);
        rt.Node.AddComponent<Image>().Color = Color.Gray;
        var button = rt.Node.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        return (button, () => clicks);
    }
}
