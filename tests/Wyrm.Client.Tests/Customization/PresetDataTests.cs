/*
 * Checks how snake presets are built from a player profile, a backend record or a JSON document,
 * and how they are written back. Presets hold colours while profiles and the backend hold palette
 * ids, so both directions depend on the ColorManager that the constructor fills before each test.
 * No preset is handed that palette, which is why it must exist first. Bad input is expected to
 * give a fallback and a log line, and the log tests compare those lines in order.
 */
using System.Text.Json;
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.Customization;

public sealed class PresetDataTests : IDisposable
{
    private readonly Scene _scene = new("colors");
    private readonly ColorManager _palette;

    public PresetDataTests()
    {
        _palette = _scene.CreateNode("Colors").AddComponent<ColorManager>();
        // Ids 1 and 4 are the same red on purpose: looking a colour up by id is unambiguous, but
        // going from red back to an id has two answers, and the upload test expects the first.
        _palette.SetColors(
        [
            new PresetDataColorServer { id = 1, name = "Red", rgb = "#FF0000" },
            new PresetDataColorServer { id = 2, name = "Blue", rgb = "#0000FFFF" },
            new PresetDataColorServer { id = 3, name = "Lime", rgb = "lime" },
            new PresetDataColorServer { id = 4, name = "Red again", rgb = "#F00" },
        ]);
    }

    public void Dispose()
    {
        // The roots are copied first, because destroying one while walking the live collection
        // could upset the walk.
        foreach (var root in _scene.Roots.ToArray())
        {
            _scene.DestroyImmediate(root);
        }
    }

    [Fact]
    public void Palette_ParsesHtmlNotation_AndFallsBackClearly()
    {
        using var log = new CapturedLog();
        // This replaces the constructor's palette. Id 7 comes twice, and its later value, navy,
        // takes the place of the first entry, so the result still runs 7, 8, 9. The short form
        // #abc doubles each digit to AA BB CC.
        _palette.SetColors(
        [
            new PresetDataColorServer { id = 7, rgb = "#11223344" },
            new PresetDataColorServer { id = 8, rgb = "not a colour" },
            new PresetDataColorServer { id = 9, rgb = "#abc" },
            new PresetDataColorServer { id = 7, rgb = "navy" },
        ]);

        Assert.Equal([Color.FromBytes(0, 0, 128), ColorManager.UnreadableColor, Color.FromBytes(0xAA, 0xBB, 0xCC)], _palette.GetColors());
        // The lookup has to come before the log is compared, since it writes the third expected
        // line.
        Assert.Equal(ColorManager.MissingColor, _palette.GetColor(42));
        Assert.Equal(
            [
                "Color id 8 has an unreadable rgb \"not a colour\"; grey is shown",
                "Color id 7 is listed twice; the last entry is kept",
                "Not found color id:42",
            ],
            log.Lines);
    }

    [Fact]
    public void Profile_CountsIdsFromOneAndReadsBothBodyTypes()
    {
        var preset = new PresetData(new SnakeProfile
        {
            HeadId = 1,
            BodyId = 2,
            SegmentColors = [3, 1],
            SolidColors = [2],
            SolidGradient = [],
        });

        // The profile sets no id, name or equipped flag, so these three values are the preset's
        // own defaults.
        Assert.Equal((1, "name", true), (preset.Id, preset.Name, preset.IsEquipped));
        // Profile ids count from one and preset indexes from zero: head 1 becomes 0 and body 2
        // becomes 1.
        Assert.Equal(0, preset.HeadId);
        Assert.Equal(1, preset.BodyId);
        Assert.True(preset.IsGradient);
        // Body 0 takes the segment lists and body 1 the solid ones, with the order of the ids
        // kept: 3, 1 gives lime, then red.
        Assert.Equal([Color.Green with { G = 1f }, Color.Red], preset.GetColors(0)!);
        Assert.Equal([Color.Blue], preset.GetColors(1)!);
        Assert.Empty(preset.GetColorKeys(1)!);
        Assert.False(new PresetData(new SnakeProfile { HeadId = 3, BodyId = 1 }).IsGradient);
    }

    [Fact]
    public void Profile_WithOutOfRangeIds_FallsBackWithALogLine()
    {
        using var log = new CapturedLog();

        // Zero is already out of range for a head, as ids start at one. The largest uint checks
        // that a colour id is not squeezed into a signed number on its way to the palette; the log
        // must show 4294967295, not -1.
        var preset = new PresetData(new SnakeProfile
        {
            HeadId = 0,
            BodyId = 9,
            SegmentColors = [77, uint.MaxValue],
            SegmentGradient = [new SnakeProfileColorPosition { ColorId = 1, Position = 300 }],
        });

        Assert.Equal(0, preset.HeadId);
        Assert.Equal(0, preset.BodyId);
        // An unknown id still fills its place with the missing colour, so the number of sections
        // stays as sent.
        Assert.Equal([ColorManager.MissingColor, ColorManager.MissingColor], preset.GetColors(0)!);
        Assert.Equal(255, preset.GetColorKeys(0)![0].Pos);
        Assert.Equal(
            [
                "Head id 0 is out of range; the first head is shown",
                "Body id 9 is out of range; the adult body is shown",
                "Not found color id:77",
                "Not found color id:4294967295",
                "Gradient position 300 is out of range; it is limited to 0..255",
            ],
            log.Lines);
    }

    [Fact]
    public void BackendPreset_NeverHasTheGradientFlag()
    {
        var preset = new PresetData(new PresetDataServer
        {
            id = 12,
            name = "Saved",
            is_equipped = true,
            head_id = 4,
            body_id = 1,
            segment_colors = [1, 2],
            segment_gradient = [new PresetDataGradientServer { color_id = 3, position = 128 }],
        });

        // Head 4 and body 1 become 3 and 0, as with a profile. The flag stays false even though a
        // segment gradient is given.
        Assert.Equal((12, "Saved", true, 3, 0, false), (preset.Id, preset.Name, preset.IsEquipped, preset.HeadId, preset.BodyId, preset.IsGradient));
        Assert.Equal(2, preset.GetCountSections(0));
        // The solid lists were left out of the record, which reads as no sections rather than as
        // an error.
        Assert.Equal(0, preset.GetCountSections(1));
        Assert.Equal(128, preset.GetColorKeys(0)![0].Pos);
    }

    [Fact]
    public void Upload_UsesTheFirstPaletteIdOfAColour_AndIsAbandonedForAnUnknownColour()
    {
        var preset = PresetData.GetDefaultPreset(5, "P");
        preset.HeadId = 2;
        preset.BodyId = 1;
        // This edits the preset's own list, not a copy. Six of seven colours go, and the one left
        // is set to blue, hence the single id 2 in solid_colors.
        preset.GetColorsSerializable(1)!.RemoveRange(1, 6);
        preset.GetColorsSerializable(1)![0].SetColor(Color.Blue);

        using var doc = JsonDocument.Parse(preset.GetJSONForServerAPI()!);
        var root = doc.RootElement;
        Assert.Equal(
            ["name", "head_id", "body_id", "solid_colors", "segment_colors", "solid_gradient", "segment_gradient"],
            root.EnumerateObject().Select(p => p.Name));
        // Upload adds the one back that reading takes off: head 2 is sent as 3 and body 1 as 2.
        Assert.Equal(3, root.GetProperty("head_id").GetInt32());
        Assert.Equal(2, root.GetProperty("body_id").GetInt32());
        Assert.Equal("[2]", root.GetProperty("solid_colors").GetRawText());
        Assert.Equal("[1,1,1,1,1,1,1]", root.GetProperty("segment_colors").GetRawText());
        Assert.Equal("""[{"color_id":1,"position":0},{"color_id":2,"position":255}]""", root.GetProperty("segment_gradient").GetRawText());

        using var log = new CapturedLog();
        // No palette entry has this grey, so there is no id to send. The whole upload gives null
        // with one log line, instead of leaving the colour out.
        preset.GetColorKeys(0)![1].Color.SetColor(new Color(0.3f, 0.3f, 0.3f));
        Assert.Null(preset.GetJSONForServerAPI());
        Assert.Single(log.Lines);
    }

    [Fact]
    public void DefaultList_WritesTheDocumentFormWithExactNames_AndReadsBack()
    {
        var json = PresetListData.GetDefaultPresetList().ToJson();

        // Comparing raw text pins the member names, their order and the number format, which a
        // check on parsed values would let slip.
        Assert.StartsWith(
            """{"Presets":[{"Id":1,"Name":"Preset-name-1","IsEquipped":true,"HeadId":0,"BodyId":0,"IsGradient":false,"BodyData":[{"Id":0,"Colors":[{"r":1,"g":0,"b":0,"a":1},""",
            json);
        Assert.Contains("""ColorKeys":[{"Pos":0,"Color":{"r":1,"g":0,"b":0,"a":1}},{"Pos":255,"Color":{"r":0,"g":0,"b":1,"a":1}}]}""", json);

        var back = PresetListData.FromJson(json);
        var preset = Assert.Single(back.Presets);
        Assert.Equal(PresetData.COLORS_COUNT_DEFAULT, preset.GetCountSections(1));
        // Writing the list again must give the same text, so nothing is lost or reordered by
        // reading.
        Assert.Equal(json, back.ToJson());
        Assert.Equal(2, back.NextPresetId());
    }

    [Fact]
    public void Document_WithMissingMembers_ReadsAsEmptyLists()
    {
        // The document has a null name, a body without lists and a null preset. The name becomes
        // empty text, the lists become empty and the null preset is dropped.
        var list = PresetListData.FromJson("""{"Presets":[{"Id":3,"Name":null,"BodyData":[{"Id":1}]},null]}""");

        var preset = Assert.Single(list.Presets);
        Assert.Equal("", preset.Name);
        Assert.Equal(0, preset.GetCountSections(1));
        Assert.Empty(preset.GetColorKeys(1)!);
        // A body that is absent gives null, while one that is present without lists gives an empty
        // list; callers have to tell the two apart.
        Assert.Null(preset.GetColorKeys(0));
        Assert.Throws<JsonException>(() => PresetListData.FromJson("null"));
    }

    [Fact]
    public void Clone_IsDeep()
    {
        var preset = PresetData.GetDefaultPreset(1, "A");

        var copy = PresetData.Clone(preset);
        // One edit changes a colour inside a list and the next swaps a whole key list, so a copy
        // that shared either level would show up in the preset.
        copy.GetColorsSerializable(0)![0].SetColor(Color.Blue);
        copy.SetColorKeys(0, []);

        Assert.Equal(ColorManager.DefaultColor, preset.GetColorsSerializable(0)![0].GetColor());
        Assert.Equal(2, preset.GetColorKeys(0)!.Count);
        Assert.Null(preset.GetColorsSerializable(5));
    }
}
