/*
 * Drives the customization window through a CustomizationScene, built afresh in each test, and
 * compares three things: the copy being edited, the stored preset and the presets file. Edits act
 * on the copy alone, and OnApplyClick carries them to the store and the file, so tests look at the
 * store before and after it. Play runs the scripted sequences step by step, and Letters turns
 * colours into short strings such as RRGRRRR. Settle follows steps that rebuild or move the strip,
 * before its widgets are read again.
 */
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Tests.Customization;

/// <summary>
/// The expected strings rest on the scene's starting preset: seven red sections for body types 0
/// and 1, with section 2 selected when the window opens.
/// </summary>
public sealed class CustomizationWindowTests
{
    private static readonly Color Red = Color.FromBytes(255, 0, 0);
    private static readonly Color Blue = Color.FromBytes(0, 0, 255);
    /// <summary>
    /// Applying a colour that is off the palette is refused, so any replacement for Gold or Jade
    /// must be one the scene's palette offers.
    /// </summary>
    private static readonly Color Gold = Color.FromBytes(0xFF, 0xD2, 0x3F);
    private static readonly Color Jade = Color.FromBytes(0x1F, 0xB5, 0x7A);

    /// <summary>Steps of an editing sequence: what the player does, by name.</summary>
    public static TheoryData<string, int, string> Sequences => new()
    {
        // sequence, sections of the shown body after it, colours of the stored body type 0 (R red, B blue, G gold, J jade, . any other)
        { "paint:3:G", 7, "RRRGRRR" },
        { "insert-before,paint:3:J", 8, "RRRJRRRR" },
        { "insert-after,paint:2:G,paint:3:J", 8, "RRGJRRRR" },
        { "delete,delete,delete", 5, "RRRRR" },
        { "select:6,delete", 7, "RRRRRRR" },
        { "select-all,paint-selected:G", 7, "GGGGGGG" },
        { "body:1,paint:2:J,body:0", 7, "RRRRRRR" },
    };

    /// <summary>
    /// Two examples: in "insert-before,paint:3:J" the new section pushes the selected one from 2 to
    /// 3, so the paint lands on the old section and gives RRRJRRRR. In "delete,delete,delete" the
    /// count goes 7, 6, 5 and the third delete is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void EditingSequence_ChangesTheCopy_AndApplyStoresIt(string sequence, int sections, string stored)
    {
        using var scene = new CustomizationScene();
        scene.Open();
        foreach (var step in sequence.Split(','))
        {
            Play(scene, step);
        }

        // The widgets in the strip and the colours behind them are separate lists, so an insert or
        // delete has to change both.
        Assert.Equal(sections, scene.Window.SectionCount);
        Assert.Equal(sections, scene.Window._bodyColors!.Count);

        // Edits stay on the copy until applied.
        Assert.Equal(new string('R', 7), Letters(UserSettings.GetEquipPreset().GetColors(0)!));
        // A successful apply also closes the window; when saving is refused it stays open.
        scene.Window.OnApplyClick();
        Assert.False(scene.Window.IsShown);
        Assert.Equal(stored, Letters(scene.Stored.GetColors(0)!));
        var file = File.ReadAllText(scene.PresetsFile);
        // Finding the preset by id with Single also fails the test if saving dropped the preset or
        // wrote it twice.
        var fromFile = PresetListData.FromJson(file)!.Presets.Single(p => p.Id == scene.Stored.Id);
        Assert.Equal(stored, Letters(fromFile.GetColors(0)!));
    }

    [Fact]
    public void InsertBeforeSection2_KeepsItSelected_AtIndex3()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        // Kept by reference, so the later check can tell a widget that moved to index 3 from a new
        // one built there.
        var selected = scene.Window._dWLBodyList[2];
        Assert.True(selected.IsUp);
        scene.Window.InsertBefore();
        scene.Settle();
        Assert.Equal(3, scene.Window._currentBody);
        Assert.Same(selected, scene.Window._dWLBodyList[3]);
        Assert.Equal(3, selected.GetIndexPosition());
        // The insert shifts the widgets behind it, so each one's own index is checked against its
        // place in the list, 0 to 7 without gap or repeat.
        Assert.Equal(Enumerable.Range(0, 8), scene.Window._dWLBodyList.Select(w => w.GetIndexPosition()));
        AssertPlusButtonsAround(scene);
    }

    [Fact]
    public void Deleting_StopsAtFiveSections_AndNeverTakesTheLast()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        // Four deletes on seven sections: two succeed, the other two meet the lower limit of five.
        for (var i = 0; i < 4; i++)
        {
            scene.Window.DeleteSection();
            scene.Settle();
        }

        Assert.Equal(5, scene.Window.SectionCount);
        Assert.Equal(Enumerable.Range(0, 5), scene.Window._dWLBodyList.Select(w => w.GetIndexPosition()));

        // A sixth section lifts the count above the limit, so the refusal that follows can only
        // come from section 5 being the last one.
        scene.Window.InsertAfter();
        scene.Settle();
        scene.Window.SelectSection(5);
        scene.Settle();
        scene.Window.DeleteSection();
        scene.Settle();
        Assert.Equal(6, scene.Window.SectionCount);

        // The last section is under the tail: no plus button after it.
        Assert.Equal(0f, scene.Window._plusRightButton!.Transform.LocalScale.X);
    }

    [Fact]
    public void SwitchingBodyType_KeepsEachTypesColours()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        scene.Window.PaintSelected(Gold);
        // The selection stays on section 2 across the switch. Gold must therefore be missing from
        // type 1, and the Jade painted there must not show up when type 0 comes back.
        scene.Window.ChooseBodyType(1);
        Assert.Equal("RRRRRRR", Letters(scene.ShownColors));
        scene.Window.PaintSelected(Jade);
        scene.Window.ChooseBodyType(0);
        Assert.Equal("RRGRRRR", Letters(scene.ShownColors));
        scene.Window.ChooseBodyType(1);
        Assert.Equal("RRJRRRR", Letters(scene.ShownColors));
    }

    [Fact]
    public void GradientMode_ColoursTheSectionsFromTheKeys_AndTheColoursTabTurnsItOff()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        scene.Window.OnGradientsTabClick();
        var shown = scene.ShownColors;
        // The end sections take the end keys' colours. They come out of a blend, so they are
        // compared with a tolerance and not through Letters.
        AssertNear(Red, shown[0]);
        AssertNear(Blue, shown[6]);
        Assert.NotEqual(shown[2], shown[4]);

        // A key added in the middle, through the palette, colours the body at once.
        scene.Window._gradientScroll!.ChangeColor(Gold);
        // The plus marker is selected when the gradient is first shown, so picking a colour adds a
        // key, two becoming three, and recolours none.
        Assert.Equal(3, scene.Window._currentPresetData!.GetColorKeys(0)!.Count);
        Assert.NotEqual(shown, scene.ShownColors);

        scene.Window.OnApplyClick();
        Assert.True(scene.Stored.IsGradient);
        Assert.Equal(3, scene.Stored.GetColorKeys(0)!.Count);

        scene.Open();
        scene.Window.OnGradientsTabClick();
        scene.Window.OnColorsTabClick();
        scene.Window.OnApplyClick();
        // The colours tab alone is enough to leave gradient mode. The flat colours are still seven
        // reds, which shows that the gradient was kept apart from them.
        Assert.False(scene.Stored.IsGradient);
        Assert.Equal("RRRRRRR", Letters(scene.Stored.GetColors(0)!));
    }

    [Fact]
    public void AStrokeAcrossSections_PaintsThemWithTheBrush_AndAPlainPressOnlySelects()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        scene.Window.OnColorsTabClick();
        var strip = scene.Window._dWLBodyList;

        // Before any colour is picked a stroke paints nothing.
        strip[4].OnPressed!(4);
        // The callbacks are called directly with the section's index, standing in for a pointer
        // that presses one section and passes over the next.
        strip[5].OnStroke!(5);
        Assert.Equal("RRRRRRR", Letters(scene.ShownColors));

        scene.Window._colorsPalette!.ColorButtons.First(b => b.ColorBegin == Gold).OnClick();
        // The click does two jobs: it paints section 2, which the press on 4 has not replaced as
        // the target, and it makes Gold the brush for later strokes.
        Assert.Equal("RRGRRRR", Letters(scene.ShownColors));

        // A press on section 4 alone paints nothing; passing over 5 and 6 with the button held paints 4, 5 and 6.
        strip[4].OnPressed!(4);
        Assert.Equal("RRGRRRR", Letters(scene.ShownColors));
        strip[5].OnStroke!(5);
        strip[6].OnStroke!(6);
        // Section 4 gets its colour only once the stroke reaches 5, because a press by itself
        // might be a mere selection. Section 3 was not touched and stays red.
        Assert.Equal("RRGRGGG", Letters(scene.ShownColors));
        // The tail is a separate piece that follows the last section's colour, so painting section
        // 6 has to recolour it too.
        Assert.Equal(Gold, scene.Window._tail!.GetColor());
    }

    [Fact]
    public void FewerThanThreeColours_SelectsTheLastSection()
    {
        using var scene = new CustomizationScene();
        var preset = UserSettings.GetEquipPreset();
        // Removing five colours from index 2 leaves sections 0 and 1. It is done before Open so
        // that the window is filled from the short list.
        preset.GetColorsSerializable(0)!.RemoveRange(2, 5);
        scene.Open();
        Assert.Equal(2, scene.Window.SectionCount);
        // The usual starting index 2 does not exist here, so the selection falls back to the last
        // section, index 1.
        Assert.Equal(1, scene.Window._currentBody);
        Assert.True(scene.Window._dWLBodyList[1].IsUp);
    }

    [Fact]
    public void Closing_AsksEvenWithoutChanges_AndNoKeepsTheStoreAsItWas()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        scene.Window.PaintSelected(Gold);
        scene.Window.OnCloseClick();
        Assert.True(scene.Window._confirmChangesWindow!.IsShown);
        // Closing the question without confirming is the "no" answer: both windows' work ends and
        // the gold section is dropped.
        scene.Window._confirmChangesWindow.OnClose();
        Assert.False(scene.Window.IsShown);
        Assert.Equal("RRRRRRR", Letters(UserSettings.GetEquipPreset().GetColors(0)!));
        // The scene starts without a presets file, so its absence shows that nothing was saved.
        Assert.False(File.Exists(scene.PresetsFile));

        scene.Open();
        scene.Window.OnCloseClick();
        Assert.True(scene.Window._confirmChangesWindow.IsShown);
    }

    [Fact]
    public void ResetAndCancel_RebuildTheView_AndCtrlZUndoesEditsOneByOne()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        scene.Window.PaintSelected(Gold);
        scene.Window.ChooseHead(3);
        scene.Window.InsertAfter();
        scene.Settle();
        Assert.Equal(8, scene.Window.SectionCount);

        // Undo runs backwards through the three edits: the insert (8 sections to 7), then the head
        // (3 to 0), then the paint. The head still being 3 after the first call shows that one
        // call takes back one edit.
        Assert.True(scene.Window.Undo());
        Assert.Equal(7, scene.Window.SectionCount);
        Assert.Equal(3, scene.Window._currentHeadId);
        Assert.True(scene.Window.Undo());
        Assert.Equal(0, scene.Window._currentHeadId);
        Assert.Equal("RRGRRRR", Letters(scene.ShownColors));
        Assert.True(scene.Window.Undo());
        Assert.Equal("RRRRRRR", Letters(scene.ShownColors));
        // With no edits left, Undo reports false.
        Assert.False(scene.Window.Undo());

        // Cancel puts back head, body type and mode; colour edits were made on the copy and stay.
        scene.Window.PaintSelected(Jade);
        scene.Window.ChooseHead(2);
        scene.Window.ChooseBodyType(1);
        scene.Window.OnCancelClick();
        Assert.Equal(0, scene.Window._currentHeadId);
        Assert.Equal(0, scene.Window._currentBodyTypeId);
        // Jade was painted while type 0 was shown, so it is visible again once cancel has returned
        // to that type.
        Assert.Equal("RRJRRRR", Letters(scene.ShownColors));

        // Reset goes further than cancel: it takes the colours from the stored preset again, so
        // the Jade section is lost.
        scene.Window.OnResetClick();
        Assert.Equal("RRRRRRR", Letters(scene.ShownColors));
        Assert.Equal(UserSettings.GetEquipPreset().Id, scene.Window._currentPresetData!.Id);
    }

    [Fact]
    public void PresetPage_CreatesEquipsRenamesAndDeletes()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        scene.Window.ShowPresetPage();
        Assert.Single(scene.Window._presetWidgets);
        scene.Window.OnPlusEntryClick(scene.Window.PlusEntry!);
        Assert.True(scene.Window.IsEditorPageShown);
        // This list is fetched once and read again after each later action, so the checks depend
        // on the store changing it in place.
        var presets = UserSettings.GetPresets();
        Assert.Equal([1, 2], presets.Select(p => p.Id));
        Assert.Equal("Preset-name-2", presets[1].Name);
        // A new preset is equipped at once and the previous one loses the mark, leaving one
        // equipped preset.
        Assert.Equal([false, true], presets.Select(p => p.IsEquipped));

        // Renaming changes only the name of that preset, whichever is open in the editor.
        scene.Window.ShowPresetPage();
        var first = scene.Window._presetWidgets[0];
        scene.Window.OnPresetRename(first);
        scene.Window._presetNameWindow!._name!.Text = "Ember wing";
        scene.Window._presetNameWindow.OnConfirmClick();
        // Preset 2 is the equipped one here, so the name must go to the entry that was clicked.
        Assert.Equal("Ember wing", presets[0].Name);
        Assert.Equal([false, true], presets.Select(p => p.IsEquipped));

        // Clicking an entry equips it and opens it.
        scene.Window.OnPresetClick(scene.Window._presetWidgets[0]);
        Assert.Equal([true, false], presets.Select(p => p.IsEquipped));
        Assert.Equal(1, scene.Window._currentPresetData!.Id);

        // Deleting the equipped one equips the first remaining preset; the last one cannot go.
        scene.Window.ShowPresetPage();
        scene.Window.OnPresetDelete(scene.Window._presetWidgets[0]);
        // OnPresetDelete only asks, naming the preset; the removal happens in OnConfirmClick.
        Assert.Equal("Ember wing ?", scene.Window._deleteWindow!.Message!.Content);
        scene.Window._deleteWindow.OnConfirmClick();
        Assert.Equal([2], presets.Select(p => p.Id));
        Assert.True(presets[0].IsEquipped);
        Assert.Single(scene.Window._presetWidgets);
        scene.Window.OnPresetDelete(scene.Window._presetWidgets[0]);
        Assert.False(scene.Window._deleteWindow.IsShown);
        // The editor had preset 1 open, so it must have let go of the deleted preset.
        Assert.NotEqual(1, scene.Window._currentPresetData!.Id);
        // Both sides are compared as JSON, so the file has to hold the same presets as memory
        // after all these steps.
        Assert.Equal(new PresetListData { Presets = presets }.ToJson(), PresetListData.FromJson(File.ReadAllText(scene.PresetsFile)).ToJson());
    }

    [Fact]
    public void ColourOffThePalette_IsNotSaved_AndTheWindowStaysOpen()
    {
        using var scene = new CustomizationScene();
        scene.Open();
        scene.Window.PaintSelected(new Color(0.3f, 0.2f, 0.1f));
        scene.Window.OnApplyClick();
        // A refused save leaves everything as it was, with the error shown and the window open so
        // that the player can pick another colour.
        Assert.True(scene.Window.IsShown);
        Assert.True(scene.Ui.Error.IsShown);
        Assert.False(File.Exists(scene.PresetsFile));
        Assert.Equal("RRRRRRR", Letters(UserSettings.GetEquipPreset().GetColors(0)!));
    }

    /// <summary>
    /// Plays one step written as a name and its arguments split by colons: "paint:3:G" selects
    /// section 3, settles, then paints it Gold. Any colour letter but G means Jade.
    /// </summary>
    private static void Play(CustomizationScene scene, string step)
    {
        var parts = step.Split(':');
        var window = scene.Window;
        switch (parts[0])
        {
            case "paint":
                window.SelectSection(int.Parse(parts[1]));
                scene.Settle();
                window.PaintSelected(parts[2] == "G" ? Gold : Jade);
                break;
            case "paint-selected":
                window.PaintSelected(parts[1] == "G" ? Gold : Jade);
                break;
            case "select":
                window.SelectSection(int.Parse(parts[1]));
                break;
            case "select-all":
                // The colours tab is opened first, as select-all is used from there.
                window.OnColorsTabClick();
                window.OnSelectAllClick();
                break;
            case "insert-before":
                window.InsertBefore();
                break;
            case "insert-after":
                window.InsertAfter();
                break;
            case "delete":
                window.DeleteSection();
                break;
            case "body":
                window.ChooseBodyType(int.Parse(parts[1]));
                break;
            default:
                // A misspelt step in the data fails the test instead of being skipped.
                throw new ArgumentException("unknown step " + step);
        }

        scene.Settle();
    }

    private static void AssertPlusButtonsAround(CustomizationScene scene)
    {
        // The plus buttons stand in the same row of nodes as the sections, so places are compared
        // by sibling index. The index in _dWLBodyList does not count the buttons.
        var selected = scene.Window._dWLBodyList[scene.Window._currentBody].Node.SiblingIndex;
        Assert.Equal(selected - 1, scene.Window._plusLeftButton!.Node.SiblingIndex);
        Assert.Equal(selected + 1, scene.Window._plusRightButton!.Node.SiblingIndex);
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and allows less than 0.01 in total; alpha is
    /// not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) < 0.01f, $"{actual} is not {expected}");

    /// <summary>
    /// Matches exactly, so a blended or rounded colour becomes a dot.
    /// </summary>
    private static string Letters(IEnumerable<Color> colors) => string.Concat(colors.Select(c =>
        c == Red ? 'R' : c == Blue ? 'B' : c == Gold ? 'G' : c == Jade ? 'J' : '.'));
}
