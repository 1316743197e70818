/*
 * Checks where the previewed dragon is placed and how it moves. Two theories give screen sizes to
 * static layout functions and need no scene; the other tests build a CustomizationScene and
 * advance it by frames, because the preview and the lift of a section only show their effect over
 * time.
 */
using System.Numerics;
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Client.Snake;

namespace Wyrm.Client.Tests.Customization;

public sealed class DragonPreviewTests
{
    /// <summary>
    /// The expected shifts lie on a straight line over width / height, from 4:3 to 21:9, and stop
    /// at its ends. For body 1 at 16:9: -110 - 80 × 0.444 = -145.6. Body 2 is not shifted.
    /// </summary>
    [Theory]
    [InlineData(1, 1920f, 1080f, -145.6f)]
    [InlineData(1, 1024f, 768f, -110f)]
    [InlineData(1, 2560f, 1080f, -190f)]
    [InlineData(0, 1920f, 1080f, -72.2f)]
    [InlineData(0, 800f, 600f, -50f)]
    [InlineData(2, 1920f, 1080f, 0f)]
    public void Shift_FollowsTheScreensShape_AndTheBodyStyle(int bodyId, float width, float height, float expected) =>
        Assert.Equal(expected, DragonPreviewWidget.GetDiffPosX(bodyId, width, height), 0.1f);

    /// <summary>
    /// This scale is linear in height / width instead: 720 / 1280 = 0.5625 lies 0.583 of the way
    /// from 0.75 to 0.4286, so 3 - 2 × 0.583 = 1.833.
    /// </summary>
    [Theory]
    [InlineData(1280f, 720f, 1.8333f)]
    [InlineData(1024f, 768f, 3f)]
    [InlineData(2520f, 1080f, 1f)]
    public void StripScale_RunsFromThreeOnFourByThree_ToOneOnTwentyOneByNine(float width, float height, float expected) =>
        Assert.Equal(expected, CustomizationWindow.ScaleOfAspectRatio(width, height), 0.01f);

    [Fact]
    public void Preview_WaitsForThePresets_IsBuiltOnce_AndWeavesOnTheSpot()
    {
        using var scene = new CustomizationScene();
        var preview = DragonPreviewWidget.Create(new Wyrm.Engine.SceneGraph.Node("Preview", scene.Ui.World.UIRoot), "Preview");
        var container = preview._container!;

        UserSettings.IsPresetLoaded = false;
        preview.Init();
        scene.Frames(5);
        Assert.Null(preview.Body);
        Assert.Equal(0, container.ChildCount);

        UserSettings.IsPresetLoaded = true;
        preview.Init();
        // The second call must not add another body or behaviour, which the Single checks below
        // would catch.
        preview.Init();
        scene.Frames(3);
        Assert.NotNull(preview.Body);
        Assert.Single(container.Children, c => c.ActiveSelf && c.GetComponent<SnakeBody>() is not null);
        Assert.Single(container.Children, c => c.GetComponent<MainMenuSnakeBehaviour>() is not null && !c.IsDestroyed);
        Assert.Equal(UserSettings.GetEquipPreset().BodyId, preview._preset!.BodyId);

        // The head stays where it is while the body waves behind it.
        var head = preview.Body!.GetHead();
        // The coordinates are copied out, since the frames that follow may change the head itself.
        var spot = (head.X, head.Y);
        var tail = preview.Body._sections[^1].Transform.Position;
        scene.Frames(30);
        Assert.Equal(spot, (preview.Body.GetHead().X, preview.Body.GetHead().Y));
        Assert.NotEqual(tail, preview.Body._sections[^1].Transform.Position);
    }

    [Fact]
    public void ViewWidget_MoveUpThenDown_ReturnsToItsExactRestingRotation()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        var widget = scene.Window._dWLBodyList[3];
        var model = widget.Model!;
        var resting = model.Transform.LocalRotation;
        widget.MoveUp(true);
        scene.Frames(50);
        Assert.NotEqual(resting, model.Transform.LocalRotation);
        Assert.Equal(DragonViewWidget.UP_OFFSET, widget._centerRect!.AnchoredPosition.Y, 0.01f);
        // With false the return is immediate, so the exact values are checked before another frame
        // runs.
        widget.MoveDown(false);
        Assert.Equal(resting, model.Transform.LocalRotation);
        Assert.Equal(0f, widget._centerRect.AnchoredPosition.Y);
        // Further frames would reveal an animation left over from MoveUp that still turns the
        // model.
        scene.Frames(10);
        Assert.Equal(resting, model.Transform.LocalRotation);

        // The model stands over its slot on the stage, at the slot's scale.
        var holder = model.Parent!;
        Assert.True(Vector3.Distance(holder.Transform.Position, scene.Window._stage!.StagePoint(Center(widget._centerRect))) < 0.5f);
    }

    private static Vector2 Center(Wyrm.Engine.UI.RectTransform rect) => Vector2.Transform(rect.Rect.Center, rect.Transform.LocalToWorldMatrix);
}
