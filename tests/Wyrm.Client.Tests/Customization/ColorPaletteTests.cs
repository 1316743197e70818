/*
 * Checks the colour palette of the editor and its swatch buttons inside an EditorScene. Init
 * builds a delete button followed by one button for each colour id held by the scene's colour
 * manager, and keeps the callbacks; a later SetColors makes the palette rebuild itself with them.
 * Frames are run in between so that layout and rebuilding have happened before positions are read
 * or clicks sent. Locked state and price come from the colour records.
 */
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.Customization;

public sealed class ColorPaletteTests
{
    [Fact]
    public void Init_DeleteFirst_ThenThePaletteInOrder_UnboughtColoursMarkedButClickable()
    {
        using var scene = new EditorScene();
        var clicks = new List<(Color, Color)>();
        var deletes = 0;
        scene.Palette.Init((begin, end) => clicks.Add((begin, end)), () => deletes++);
        scene.Frame();

        var container = scene.Palette.ColorsContainer!;
        Assert.Same(scene.Palette.DeleteButton!.Node, container.GetChild(0));
        // The delete button and four colours.
        Assert.Equal(5, container.ChildCount);
        var buttons = scene.Palette.ColorButtons;
        Assert.Equal(scene.Colors.GetColors(), buttons.Select(b => b.ColorBegin));
        Assert.All(buttons, b => Assert.False(b.IsGradient));
        // Locked means not bought yet. The second and fourth colours are, and they carry the
        // prices checked below.
        Assert.Equal([false, true, false, true], buttons.Select(b => b.IsLocked));
        Assert.Equal("150", buttons[1].PriceText!.Content);
        Assert.Equal("40", buttons[3].PriceText!.Content);

        scene.Click(buttons[1].Node.GetComponent<RectTransform>()!);
        scene.Click(buttons[2].Node.GetComponent<RectTransform>()!);
        scene.Click(scene.Palette.DeleteButton.Node.GetComponent<RectTransform>()!);
        // Green is locked and yellow is not, yet both clicks arrive: the button leaves it to the
        // callback to deal with an unbought colour. A plain swatch passes its colour as both begin
        // and end.
        Assert.Equal([(EditorScene.Green, EditorScene.Green), (EditorScene.Yellow, EditorScene.Yellow)], clicks);
        Assert.Equal(1, deletes);
    }

    [Fact]
    public void Init_BeforeThePaletteArrives_ShowsOnlyDelete_ThenFillsItselfWhenItDoes()
    {
        using var scene = new EditorScene();
        // Empties the palette to stand for the time before the backend's colours arrive.
        scene.Colors.SetColors([]);
        var clicks = new List<Color>();
        scene.Palette.Init((begin, _) => clicks.Add(begin), null);
        scene.Frame();
        Assert.Empty(scene.Palette.ColorButtons);
        // Destroyed nodes are left out because they may still hang in the container.
        Assert.Single(scene.Palette.ColorsContainer!.Children, n => !n.IsDestroyed);
        var delete = scene.Palette.DeleteButton!;

        // No second Init follows: the change of colours alone has to trigger the rebuild.
        scene.Colors.SetColors(
        [
            new PresetDataColorServer { id = 5, rgb = "#00FF00", is_purchased = true },
            new PresetDataColorServer { id = 6, rgb = "#FFFFFF" },
        ]);
        scene.Frame();
        scene.Frame();

        // The rebuild replaces the delete button as well, so a reference taken before it is stale.
        Assert.True(delete.IsDestroyed);
        Assert.Equal([Color.FromBytes(0, 255, 0), Color.FromBytes(255, 255, 255)], scene.Palette.ColorButtons.Select(b => b.ColorBegin));
        // Colour 6 says nothing about being bought, and the field defaults to false, so it is
        // locked.
        Assert.Equal([false, true], scene.Palette.ColorButtons.Select(b => b.IsLocked));
        // Delete and two colours; the destroyed nodes have left the container by now.
        Assert.Equal(3, scene.Palette.ColorsContainer!.ChildCount);

        // The rebuilt buttons keep the callbacks of the first Init.
        scene.Click(scene.Palette.ColorButtons[0].Node.GetComponent<RectTransform>()!);
        Assert.Equal([Color.FromBytes(0, 255, 0)], clicks);
    }

    [Fact]
    public void Init_AColourIdListedTwice_OneSwatchWhereItCameFirst_MarkedAsItsLastRecordSays()
    {
        using var scene = new EditorScene();
        // Id 3 comes first as red and last as a bought blue. It keeps its first place but takes
        // colour and state from the last record, giving an unlocked blue, then a locked green.
        scene.Colors.SetColors(
        [
            new PresetDataColorServer { id = 3, rgb = "#FF0000", price = 10 },
            new PresetDataColorServer { id = 4, rgb = "#00FF00", price = 20 },
            new PresetDataColorServer { id = 3, rgb = "#0000FF", is_purchased = true },
        ]);
        scene.Palette.Init(null, null);

        Assert.Equal([3, 4], scene.Colors.GetColorIds());
        Assert.Equal([Color.FromBytes(0, 0, 255), Color.FromBytes(0, 255, 0)], scene.Palette.ColorButtons.Select(b => b.ColorBegin));
        Assert.Equal([false, true], scene.Palette.ColorButtons.Select(b => b.IsLocked));
        Assert.Equal("20", scene.Palette.ColorButtons[1].PriceText!.Content);
    }

    [Fact]
    public void Init_Palette_LaysTheSwatchesOutInRowsInsideTheParent()
    {
        using var scene = new EditorScene();
        // Eighteen swatches and the delete button make 19, too many for one row of the parent.
        scene.Colors.SetColors([.. Enumerable.Range(1, 18).Select(i => new PresetDataColorServer { id = i, rgb = "#336699", is_purchased = true })]);
        scene.Palette.Init(null, null);
        scene.Frame();

        var parent = scene.Palette.Node.Parent!.GetComponent<RectTransform>()!.WorldRect;
        var rects = scene.Palette.ColorsContainer!.Children.Select(n => n.GetComponent<RectTransform>()!.WorldRect).ToArray();
        Assert.Equal(19, rects.Length);
        // Checks the left, right and bottom edges, with a hundredth of slack for rounding; the top
        // is not checked.
        Assert.All(rects, r => Assert.True(r.X >= parent.X - 0.01f && r.XMax <= parent.XMax + 0.01f && r.Y >= parent.Y - 0.01f, $"{r} outside {parent}"));
        // Y grows upwards, so a smaller centre means a lower row.
        Assert.True(rects[^1].Center.Y < rects[0].Center.Y, "a second row");
        Assert.Equal(44f, rects[0].Width, 3);
    }

    [Fact]
    public void ColorButton_TwoColourSwatch_RunsFromBeginToEndOnItsOwnTexture()
    {
        using var scene = new EditorScene();
        scene.Palette.Init(null, null);
        var first = scene.Palette.ColorButtons[0];
        var second = scene.Palette.ColorButtons[1];
        var clicks = new List<(Color, Color)>();

        // Calling Init on a button that is already set up replaces its colours and callback, and
        // the last argument switches it to the gradient picture.
        first.Init(EditorScene.Red, EditorScene.Blue, (b, e) => clicks.Add((b, e)), true);
        second.Init(EditorScene.Yellow, EditorScene.Green, null, true);

        Assert.False(first.ImageColor!.Node.ActiveSelf);
        Assert.True(first.ImageGradient!.Node.ActiveSelf);
        var texture = first.GradientTexture!;
        // With a shared texture, setting up the second swatch would repaint the first one.
        Assert.NotSame(texture, second.GradientTexture);
        Assert.Equal(EditorScene.Red, texture.GetPixel(0, 0));
        Assert.Equal(EditorScene.Blue, texture.GetPixel(texture.Width - 1, 0));

        // Back to a plain swatch: the two pictures swap visibility, so one is active at a time.
        first.Init(EditorScene.Green, EditorScene.Green, null, false);
        Assert.True(first.ImageColor.Node.ActiveSelf);
        Assert.False(first.ImageGradient.Node.ActiveSelf);
        Assert.Equal(EditorScene.Green, first.ImageColor.Color);

        first.Init(EditorScene.Red, EditorScene.Blue, (b, e) => clicks.Add((b, e)), true);
        scene.Frame();
        scene.Click(first.Node.GetComponent<RectTransform>()!);
        // One click gives one entry although the button has been set up several times, so
        // callbacks are replaced and don't pile up.
        Assert.Equal([(EditorScene.Red, EditorScene.Blue)], clicks);
        // The texture from the first gradient is painted again instead of a new one being made for
        // each Init.
        Assert.Same(texture, first.GradientTexture);
    }
}
