using System.Text;
using Wyrm.EndToEnd.Tests.Support;
using Wyrm.Engine.Raylib.Text;
using Wyrm.Engine.UI;

namespace Wyrm.EndToEnd.Tests.Text;

/// <summary>
/// Which face each character of a name is drawn from, checked against fontconfig's own answer: every
/// character of names in six scripts comes from a face that has it, and a character no face has gets the box.
/// </summary>
public sealed class FontFallbackTests
{
    public static TheoryData<string, string> Names => new()
    {
        { "Latin", "Zoë Brisket-Ærø" },
        { "Cyrillic", "Дракон Змей" },
        { "Greek", "Δράκων Ωμέγα" },
        { "Arabic", "ملك التنين" },
        { "CJK", "龍王 ドラゴン 용왕" },
        { "Emoji", "🐉🔥⭐" },
    };

    [FontsTheory]
    [MemberData(nameof(Names))]
    public void EveryCharacter_ComesFromAFaceThatHasIt(string script, string name)
    {
        foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
        {
            foreach (var rune in name.EnumerateRunes())
            {
                var origin = FontFallback.Describe(rune.Value, style);
                var what = $"{script} U+{rune.Value:X4} ({style})";
                Assert.True(origin.Source == GlyphSource.Face, $"{what} is drawn as {origin.Source}");
                Assert.True(origin.Face!.Contains(rune.Value), $"{what}: {origin.Face} does not map it");

                // fontconfig, asked on its own, agrees that the file's face has the character.
                Assert.True(
                    InstalledFonts.FacesWith(rune.Value).Contains((origin.Face.Path, origin.Face.Index)),
                    $"{what}: fontconfig does not list {origin.Face} as having it");
            }
        }
    }

    [FontsFact]
    public void TheGamesFace_ComesFirst_AndFallbacksOnlyForWhatItLacks()
    {
        foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
        {
            var primary = FontFallback.Primary(style);
            Assert.NotNull(primary);
            Assert.StartsWith("DejaVu Sans", primary.Name, StringComparison.Ordinal);
            Assert.Equal(style == FontStyle.Bold, primary.Name.Contains("Bold", StringComparison.Ordinal));
            foreach (var c in "AzДжΔω")
            {
                Assert.Same(primary, FontFallback.Describe(c, style).Face);
            }

            Assert.StartsWith("Noto Sans CJK", FontFallback.Describe('龍', style).Face!.Name, StringComparison.Ordinal);
            Assert.StartsWith("Symbola", FontFallback.Describe(0x1F409, style).Face!.Name, StringComparison.Ordinal);
        }
    }

    [FontsTheory]
    [InlineData(0xE000)]   // private use
    [InlineData(0x0378)]   // unassigned, in the Greek block
    [InlineData(0x10FFFD)] // private use, last plane
    public void ACharacterNoFontHas_IsTheBox(int codePoint)
    {
        Assert.Empty(InstalledFonts.FacesWith(codePoint));
        Assert.Equal(GlyphSource.Box, FontFallback.Describe(codePoint).Source);
        Assert.Equal(GlyphSource.Box, FontFallback.Describe(codePoint, FontStyle.Bold).Source);
    }

    [Theory]
    [InlineData(0x200D)] // zero-width joiner, between emoji
    [InlineData(0xFE0F)] // emoji presentation selector
    [InlineData(0x200F)] // right-to-left mark
    [InlineData(0x0007)] // a control character
    public void JoinersSelectorsAndControls_AreInvisible_NotBoxes(int codePoint) =>
        Assert.Equal(GlyphSource.Invisible, FontFallback.Describe(codePoint).Source);

    [FontsFact]
    public void AFaceCutOutOfACollection_MapsAsTheCollectionsFaceDoes()
    {
        var face = FontFallback.Describe('龍').Face!;
        Assert.EndsWith(".ttc", face.Path, StringComparison.Ordinal);
        var inCollection = OpenTypeFont.Read(File.ReadAllBytes(face.Path), face.Index);
        var cut = OpenTypeFont.Read(inCollection.ToStandalone());

        Assert.True(inCollection.InCollection);
        Assert.False(cut.InCollection);
        Assert.True(cut.HasOutlines);
        Assert.Equal((inCollection.UnitsPerEm, inCollection.Ascent, inCollection.Descent), (cut.UnitsPerEm, cut.Ascent, cut.Descent));
        foreach (var rune in "龍王 ドラゴン 용왕 Aé€\uE000".EnumerateRunes())
        {
            Assert.Equal(inCollection.GlyphIndex(rune.Value), cut.GlyphIndex(rune.Value));
        }

        Assert.NotEqual(0, cut.GlyphIndex('龍'));
        Assert.Equal(0, cut.GlyphIndex(0xE000));
    }

    [FontsFact]
    public void AFaceOfBitmapsOnly_IsRefused_AndADamagedFileFailsCleanly()
    {
        var bytes = File.ReadAllBytes(FontFallback.Primary(FontStyle.Regular)!.Path);
        Assert.True(OpenTypeFont.Read(bytes).HasOutlines);

        // Colour emoji fonts have bitmap tables and no outline tables: hide the outlines of a copy.
        var bitmapsOnly = (byte[])bytes.Clone();
        var at = Encoding.ASCII.GetString(bitmapsOnly).IndexOf("glyf", StringComparison.Ordinal);
        Assert.True(at > 0 && at < 12 + (16 * 40), "no 'glyf' table record near the start");
        Encoding.ASCII.GetBytes("xglf").CopyTo(bitmapsOnly, at);
        Assert.False(OpenTypeFont.Read(bitmapsOnly).HasOutlines);

        // Cut short anywhere: either a clear error or a face whose look-ups answer "no glyph" rather than throw.
        foreach (var length in new[] { 0, 3, 11, 12, 40, 200, 1000, bytes.Length / 3, bytes.Length / 2, bytes.Length - 1 })
        {
            try
            {
                var font = OpenTypeFont.Read(bytes[..length]);
                _ = font.GlyphIndex('A') + font.GlyphIndex(0x4E00) + font.GlyphIndex(0x1F409);
            }
            catch (InvalidDataException)
            {
            }
        }
    }
}
