/*
 * Checks which colour each body section gets from a PresetData, or without one. SnakeFixture.Make
 * applies the preset while it builds the body, so the tests just read the finished sections.
 * Energy 1000 gives ten sections, enough for a palette of three to repeat, and BodyId picks the
 * body style whose colours may apply.
 */
using Wyrm.Client.Customization;
using Wyrm.Client.Snake;
using Wyrm.Engine.Rendering;
using static Wyrm.Client.Tests.Snakes.SnakeFixture;

namespace Wyrm.Client.Tests.Snakes;

public sealed class SectionColourTests
{
    private static readonly Color[] Palette = [Color.Red, Color.Green, Color.Blue];

    [Fact]
    public void SectionColours_RepeatAlongTheBody_HeadIncluded()
    {
        using var fixture = new SnakeFixture();
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], 1000, preset: Preset(bodyId: 0, Palette));

        Assert.Equal(Enumerable.Range(0, 10).Select(i => Palette[i % 3]), body._sections.Select(s => s.GetColor()));
        // GetSectionColor counts differently from the sections' own tints: index 0 is white and
        // the palette starts at 1. Index 9 gives (9 - 1) % 3 = 2, while the tint of section 9
        // above is Palette[9 % 3], the first colour.
        Assert.Equal(Color.White, body.GetSectionColor(0));
        Assert.Equal(Palette[0], body.GetSectionColor(1));
        Assert.Equal(Palette[2], body.GetSectionColor(9));
    }

    [Fact]
    public void YoungBodyStyle_LeavesSectionTintsAlone()
    {
        using var fixture = new SnakeFixture();
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], 1000, preset: Preset(bodyId: 1, Palette));

        // The preset holds the same palette for style 1 as for style 0, so white comes from the
        // style and not from missing colours.
        Assert.All(body._sections, s => Assert.Equal(Color.White, s.GetColor()));
    }

    [Fact]
    public void Preset_WithoutSectionColours_KeepsTheTemplatesTint()
    {
        using var fixture = new SnakeFixture();

        // Another player's profile may carry no colour ids at all.
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], 1000, preset: Preset(bodyId: 0, []));

        Assert.Equal(10, body._sections.Count);
        Assert.All(body._sections, s => Assert.Equal(Color.White, s.GetColor()));
    }

    [Fact]
    public void GradientPreset_RunsFromTheFirstKeyAtTheHeadToTheLastAtTheTail()
    {
        using var fixture = new SnakeFixture();
        var preset = Preset(bodyId: 0, Palette);
        preset.IsGradient = true;

        // Keys in the order they were added, not by position.
        preset.SetColorKeys(0, [new ColorKeyData(255, new SerializableColor(Color.Blue)), new ColorKeyData(0, new SerializableColor(Color.Red))]);
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], 1000, preset: preset);

        AssertClose(Color.Red, body._sections[0].GetColor());
        AssertClose(Color.Blue, body._sections[^1].GetColor());
        // The blue key at 255 was added first and must still be first: the gradient may not
        // reorder the preset's own list.
        Assert.Equal(255, preset.GetColorKeys(0)![0].Pos);
    }

    [Fact]
    public void NoPreset_ColoursEverySection()
    {
        using var fixture = new SnakeFixture();
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], 1000);

        // The exact colours are left open; more than one must appear.
        Assert.True(body._sections.Select(s => s.GetColor()).Distinct().Count() > 1);
    }

    private static PresetData Preset(int bodyId, Color[] colours)
    {
        var preset = new PresetData(1, "test", true) { BodyId = bodyId };
        // Both body styles get the same colours, so tests differ by BodyId alone.
        for (var id = 0; id <= 1; id++)
        {
            var data = new BodyTypeData { Id = id };
            data.Colors.AddRange(colours.Select(c => new SerializableColor(c)));
            preset.BodyData.Add(data);
        }

        return preset;
    }

    /// <summary>
    /// Interpolated colours are compared within 0.01 per channel; alpha is not compared.
    /// </summary>
    private static void AssertClose(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 0.01f);
        Assert.Equal(expected.G, actual.G, 0.01f);
        Assert.Equal(expected.B, actual.B, 0.01f);
    }
}
