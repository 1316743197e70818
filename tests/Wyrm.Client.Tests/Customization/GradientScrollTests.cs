/*
 * Exercises the gradient editor on an EditorScene and checks that three views of one gradient
 * agree: the key list in the preset, the markers on the track and the texture of the strip. Input
 * comes either as scripted pointer presses and drags or as direct calls to the GradientScroll.
 * What a colour pick does depends on the selected marker: the plus marker adds a key, a key marker
 * recolours its key, and with nothing selected nothing changes. A marker's KeyId is the index of
 * its key in the list, so removals have to renumber the markers.
 */
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Mathematics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Tests.Customization;

public sealed class GradientScrollTests
{
    /// <summary>
    /// Positions come in list order, not sorted: a key added later stands at the end, as in [0,
    /// 255, 90].
    /// </summary>
    private static int[] Positions(PresetData preset) => [.. preset.GetColorKeys(0)!.Select(k => k.Pos)];

    /// <summary>Equal to a texel's precision; the blend may leave 0..1, a texel cannot.</summary>
    private static void AssertNear(Color expected, Color actual)
    {
        expected = new Color(Math.Clamp(expected.R, 0f, 1f), Math.Clamp(expected.G, 0f, 1f), Math.Clamp(expected.B, 0f, 1f), 1f);
        // A tolerance of 0.02 is about five steps of an 8-bit channel. Alpha is left out of the
        // comparison.
        Assert.True(
            MathF.Abs(expected.R - actual.R) < 0.02f && MathF.Abs(expected.G - actual.G) < 0.02f && MathF.Abs(expected.B - actual.B) < 0.02f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Leaves out the plus marker, which is held apart in PlusWidget.
    /// </summary>
    private static int[] KeyIds(GradientScroll scroll) => [.. scroll.KeyWidgets.Select(w => w.KeyId)];

    /// <summary>The plus marker's place for end keys only, worked out from the same draws: the candidate farthest from 0 and 255, the first of equals.</summary>
    private static int FarthestCandidate(int seed)
    {
        // The scene hands the scroll a generator with the same seed, so this replay matches only
        // while both draw the same number of values in the same order and range.
        var random = new GameRandom(seed);
        // The start position is returned only if no candidate is drawn, since each draw from 20 up
        // has a distance above 0.
        int best = GradientScroll.PLUS_START_POSITION, bestDistance = 0;
        for (var i = 0; i < GradientScroll.COUNT_FIND_FREE_POS; i++)
        {
            // The upper bound is exclusive, so candidates run from 20 to 234.
            var b = random.Range(20, 235);
            var distance = Math.Min(b, 255 - b);
            // The strict comparison keeps the first of equals: 100 and 155 both lie 100 from the
            // nearer end, and whichever was drawn earlier wins.
            if (distance > bestDistance)
            {
                (best, bestDistance) = (b, distance);
            }
        }

        return best;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2026)]
    public void Show_EndKeysOnly_TwoFixedMarkersAndThePlusAtTheFarthestCandidate(int seed)
    {
        using var scene = new EditorScene(seed: seed);
        scene.ShowGradient(EditorScene.PresetWithKeys(0, 255));

        var scroll = scene.Scroll;
        Assert.Equal([0, 1], KeyIds(scroll));
        // The end keys hold the gradient's limits at 0 and 255, so their markers refuse to be
        // dragged.
        Assert.All(scroll.KeyWidgets, w => Assert.True(w.IsBlockDrag));
        Assert.All(scroll.KeyWidgets, w => Assert.False(w.IsSelected));
        Assert.Equal([0, 255], scroll.KeyWidgets.Select(w => w.GetPosition()));

        var plus = scroll.PlusWidget!;
        // The plus marker starts out selected, which lets the first palette click add a key.
        Assert.Same(plus, scroll.SelectedWidget);
        Assert.True(plus.IsSelected);
        Assert.Equal(Color.Clear, plus.Color);
        Assert.Equal(FarthestCandidate(seed), plus.GetPosition());
        Assert.InRange(plus.GetPosition(), 20, 234);

        // Drawn over the key markers.
        Assert.Equal(plus.Node.Parent!.ChildCount - 1, plus.Node.SiblingIndex);
    }

    [Fact]
    public void Show_NoKeys_PutsThePlusMarkerInTheMiddle()
    {
        using var scene = new EditorScene();
        scene.ShowGradient(EditorScene.PresetWithKeys());

        Assert.Empty(scene.Scroll.KeyWidgets);
        // Without keys no free place is searched for; the marker goes to the middle of 0 to 255,
        // rounded down.
        Assert.Equal(127, scene.Scroll.PlusWidget!.GetPosition());
    }

    [Theory]
    [InlineData(1280, 720, -2000f, 0, GradientScrollWidget.BORDER_POSITION)]
    [InlineData(1280, 720, 2000f, 255, PaletteTemplates.TRACK_WIDTH - GradientScrollWidget.BORDER_POSITION)]
    [InlineData(2560, 1440, -4000f, 0, GradientScrollWidget.BORDER_POSITION)]
    [InlineData(2560, 1440, 4000f, 255, PaletteTemplates.TRACK_WIDTH - GradientScrollWidget.BORDER_POSITION)]
    public void DragKeyMarker_BeyondAnEnd_StopsThereAndStoresTheEnd(int width, int height, float dx, int expectedPos, float expectedX)
    {
        using var scene = new EditorScene(width, height);
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 100, 255));
        var marker = scene.Scroll.KeyWidgets[1];

        // The drag is given in window-scaled pixels: 4000 at scale 2 is the same 2000 canvas units
        // as in the smaller window, far past the track's end in both cases.
        scene.Drag(marker.Rect, dx);

        Assert.Equal(expectedX, marker.X, 3);
        // The dragged key may land on an end key's position. Both are kept and the order stays,
        // giving [0, 0, 255] or [0, 255, 255].
        Assert.Equal([0, expectedPos, 255], Positions(preset));
        Assert.Same(marker, scene.Scroll.SelectedWidget);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void DragKeyMarker_FollowsThePointerInCanvasUnits(int width, int height)
    {
        using var scene = new EditorScene(width, height);
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 100, 255));
        // The canvas is laid out for 1280 units, so a window 2560 wide has scale 2, and distances
        // in units are multiplied by it before dragging.
        var scale = scene.Canvas.ScaleFactor;
        Assert.Equal(width / 1280f, scale, 3);

        // 84 units of the 840-unit span are 25.5 positions: 100 becomes 125 (truncated).
        scene.Drag(scene.Scroll.KeyWidgets[1].Rect, 84f * scale);
        Assert.Equal([0, 125, 255], Positions(preset));

        // The end keys are pressed (selected) but stay where they are.
        scene.Drag(scene.Scroll.KeyWidgets[0].Rect, 200f * scale);
        Assert.Same(scene.Scroll.KeyWidgets[0], scene.Scroll.SelectedWidget);
        Assert.Equal([0, 125, 255], Positions(preset));
    }

    [Fact]
    public void PressAndRelease_InPlace_KeepsEveryPosition()
    {
        using var scene = new EditorScene();
        // Neighbours such as 0 and 1 or 127 and 128 are included because turning a position into a
        // place on the track and back could lose one by truncation.
        int[] positions = [0, 1, 17, 100, 127, 128, 200, 254, 255];
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(positions));

        // The loop runs over a copy, so a change to the marker list during a click cannot break
        // it.
        foreach (var marker in scene.Scroll.KeyWidgets.ToArray())
        {
            scene.Click(marker.Rect);
        }

        Assert.Equal(positions, Positions(preset));
    }

    [Fact]
    public void PaletteClicks_WithThePlusSelected_AddKeysAtThreeFreePlaces()
    {
        using var scene = new EditorScene();
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 255));
        var plus = scene.Scroll.PlusWidget!;
        var buttons = scene.Palette.ColorButtons;
        var places = new List<int>();

        foreach (var i in new[] { 1, 2, 3 })
        {
            // Read before the click, because the new key goes where the plus marker stands and the
            // marker then moves to another free place.
            places.Add(plus.GetPosition());
            scene.Click(buttons[i].Node.GetComponent<Engine.UI.RectTransform>()!);
        }

        var keys = preset.GetColorKeys(0)!;
        // New keys are appended after the end keys, so the list is not ordered by position; code
        // reading it must not assume that it is.
        Assert.Equal([0, 255, .. places], keys.Select(k => k.Pos));
        Assert.Equal(3, places.Distinct().Count());
        Assert.All(places, p => Assert.InRange(p, 20, 234));
        // Buttons 1 to 3 follow the order in which the scene gave its colours, after Red at index
        // 0.
        Assert.Equal([EditorScene.Green, EditorScene.Yellow, EditorScene.Blue], keys.Skip(2).Select(k => k.Color.GetColor()));

        Assert.Equal([0, 1, 2, 3, 4], KeyIds(scene.Scroll));
        Assert.Equal(keys.Select(k => k.Pos), scene.Scroll.KeyWidgets.Select(w => w.GetPosition()));
        Assert.Equal(keys.Select(k => k.Color.GetColor()), scene.Scroll.KeyWidgets.Select(w => w.Color));
        // The plus marker stays selected after adding, which is why three clicks in a row give
        // three keys.
        Assert.Same(plus, scene.Scroll.SelectedWidget);
        Assert.DoesNotContain(plus.GetPosition(), keys.Select(k => k.Pos));
    }

    [Fact]
    public void PlusMarker_DraggedSomewhere_TheNextKeyGoesThere()
    {
        using var scene = new EditorScene();
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 255));
        var plus = scene.Scroll.PlusWidget!;
        var start = plus.GetPosition();

        scene.Drag(plus.Rect, -40f);
        var dropped = plus.GetPosition();
        Assert.NotEqual(start, dropped);
        // Moving the plus marker writes nothing to the preset; its place matters only when a
        // colour is picked.
        Assert.Equal([0, 255], Positions(preset));

        scene.Scroll.ChangeColor(EditorScene.Green);
        Assert.Equal([0, 255, dropped], Positions(preset));
    }

    [Theory]
    [InlineData(GradientScrollWidget.PLUS_KEY_ID)]
    [InlineData(0)]
    [InlineData(3)]
    public void RemoveCurrentKey_PlusOrAnEndKeySelected_Refuses(int keyId)
    {
        using var scene = new EditorScene();
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 80, 160, 255));
        var keys = preset.GetColorKeys(0)!.ToArray();
        // Of the four keys, ids 0 and 3 are the ends, which may not be removed. The plus marker
        // has no key behind it at all.
        scene.Scroll.OnGradientSelected(keyId);

        // Through the palette's delete button, as the player asks for it.
        scene.Click(scene.Palette.DeleteButton!.Node.GetComponent<Engine.UI.RectTransform>()!);

        // The click has already tried once through the palette; this direct call repeats the
        // request to read its result.
        Assert.False(scene.Scroll.RemoveCurrentKey());
        Assert.Equal(keys, preset.GetColorKeys(0)!);
        Assert.Equal([0, 1, 2, 3], KeyIds(scene.Scroll));
        Assert.NotNull(scene.Scroll.SelectedWidget);
    }

    [Fact]
    public void RemoveCurrentKey_SecondOfFour_RenumbersTheLaterMarkersAndSelectsNothing()
    {
        using var scene = new EditorScene();
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 80, 160, 255));
        var keys = preset.GetColorKeys(0)!;
        // Held by reference, so the checks can follow each key after its index has changed.
        var (first, second, third, fourth) = (keys[0], keys[1], keys[2], keys[3]);
        var markers = scene.Scroll.KeyWidgets.ToArray();

        scene.Click(markers[1].Rect);
        Assert.True(scene.Scroll.RemoveCurrentKey());

        // The list fetched before the removal is checked again here, so the key has to be taken
        // out of that same list.
        Assert.Equal([first, third, fourth], keys);
        Assert.DoesNotContain(second, keys);
        Assert.Equal([markers[0], markers[2], markers[3]], scene.Scroll.KeyWidgets);
        Assert.Equal([0, 1, 2], KeyIds(scene.Scroll));
        // The removed marker is hidden at once but destroyed only later, so it is checked as
        // inactive here and as destroyed after the next frame.
        Assert.False(markers[1].Node.ActiveSelf);
        Assert.Null(scene.Scroll.SelectedWidget);

        // Nothing selected: palette clicks and deletes change nothing until a marker is pressed.
        scene.Scroll.ChangeColor(EditorScene.Blue);
        // A removal leaves the selection empty, so a second delete is refused and cannot take the
        // neighbouring key.
        Assert.False(scene.Scroll.RemoveCurrentKey());
        Assert.Equal([0, 160, 255], Positions(preset));
        Assert.Equal(EditorScene.Yellow, third.Color.GetColor());

        // The renumbered markers report the keys they now stand for.
        scene.Drag(markers[2].Rect, -56f);
        // 56 units of the 840-unit span are 17 positions, so 160 becomes 143.
        Assert.Equal([0, 143, 255], Positions(preset));
        scene.Scroll.ChangeColor(EditorScene.Red);
        Assert.Equal(EditorScene.Red, keys[1].Color.GetColor());
        // Had the dragged marker kept its old id 2, the drag and the red would have hit this last
        // key instead.
        Assert.Equal(EditorScene.Blue, fourth.Color.GetColor());
        scene.Frame();
        Assert.True(markers[1].IsDestroyed);
    }

    [Fact]
    public void ChangeColor_KeyMarkerSelected_RecoloursTheMarkerAndItsKey()
    {
        using var scene = new EditorScene();
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 90, 255));
        var keys = preset.GetColorKeys(0)!;
        // The colour object itself is kept, to see whether recolouring replaces it or writes into
        // it.
        var before = keys[1].Color;
        var marker = scene.Scroll.KeyWidgets[1];

        scene.Click(marker.Rect);
        Assert.True(marker.IsSelected);
        Assert.False(scene.Scroll.PlusWidget!.IsSelected);
        scene.Click(scene.Palette.ColorButtons[3].Node.GetComponent<Engine.UI.RectTransform>()!);

        Assert.Equal(EditorScene.Blue, marker.Color);
        Assert.Equal(EditorScene.Blue, keys[1].Color.GetColor());
        // The key gets a new colour object and the old one stays green, so other holders of the
        // old object do not see the change.
        Assert.NotSame(before, keys[1].Color);
        Assert.Equal(EditorScene.Green, before.GetColor());
        Assert.Equal([0, 90, 255], Positions(preset));
        // Recolouring adds no key, unlike the same click with the plus marker selected.
        Assert.Equal(3, keys.Count);
    }

    [Fact]
    public void Show_AgainOnAnotherBodyType_RebuildsTheTrack()
    {
        using var scene = new EditorScene();
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 60, 255));
        var old = scene.Scroll.KeyWidgets.ToArray();
        // Body type 1 gets its own two keys, so the counts tell its track from the three-key track
        // of type 0.
        preset.SetColorKeys(1, [new ColorKeyData(0, new SerializableColor(EditorScene.Blue)), new ColorKeyData(255, new SerializableColor(EditorScene.Red))]);

        scene.Scroll.Show(scene.Window, preset, 1);
        // Showing again selects the plus marker, so this adds a third key, and it must go to type
        // 1 only.
        scene.Scroll.ChangeColor(EditorScene.Yellow);
        scene.Frame();

        Assert.All(old, w => Assert.True(w.IsDestroyed));
        Assert.Equal([0, 1, 2], KeyIds(scene.Scroll));
        Assert.Equal(3, preset.GetColorKeys(1)!.Count);
        Assert.Equal([0, 60, 255], Positions(preset));
        var markers = scene.Scroll.Container!.Node.Children.Where(n => n.ActiveSelf).ToArray();
        // Three key markers and the plus marker: neither old markers nor a second plus may stay
        // active.
        Assert.Equal(4, markers.Length);
    }

    [Fact]
    public void Strip_DrawsTheGradientAndFollowsEveryChange()
    {
        using var scene = new EditorScene();
        var preset = scene.ShowGradient(EditorScene.PresetWithKeys(0, 255));
        // One texel stands for one gradient position, so GetPixel(127, 0) can be compared with the
        // gradient evaluated at 127.
        var texture = scene.Scroll.Strip!.Texture!;
        Assert.Equal(GradientStripView.TEXELS, texture.Width);
        var keys = preset.GetColorKeys(0)!;
        AssertNear(EditorScene.Red, texture.GetPixel(0, 0));
        AssertNear(ColorGradient.Evaluate(keys, 255f), texture.GetPixel(255, 0));
        AssertNear(ColorGradient.Evaluate(keys, 127f), texture.GetPixel(127, 0));
        // The version rises when the texture is written, which lets the test tell a redraw from an
        // idle frame.
        var version = texture.Version;

        // An end key cannot be moved or removed, but it can be recoloured.
        scene.Scroll.OnGradientSelected(1);
        scene.Scroll.ChangeColor(EditorScene.Yellow);
        AssertNear(ColorGradient.Evaluate([new ColorKeyData(0, new SerializableColor(EditorScene.Red)), new ColorKeyData(255, new SerializableColor(EditorScene.Yellow))], 200f), texture.GetPixel(200, 0));
        Assert.True(texture.Version > version);

        // Frames without edits leave the texture alone.
        version = texture.Version;
        scene.Frame();
        scene.Frame();
        Assert.Equal(version, texture.Version);
        // The edit is drawn into the existing texture; no new one takes its place.
        Assert.Same(texture, scene.Scroll.Strip.Texture);
        Assert.Equal(2, keys.Count);
    }
}
