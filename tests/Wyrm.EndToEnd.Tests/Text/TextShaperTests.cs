using Wyrm.Engine.Raylib.Text;

namespace Wyrm.EndToEnd.Tests.Text;

/// <summary>Right-to-left text turned into the glyphs drawn left to right: joined Arabic forms, runs reversed.</summary>
public sealed class TextShaperTests
{
    [Theory]
    [InlineData("ملك", new[] { 0xFEDA, 0xFEE0, 0xFEE3 })]                 // meem initial, lam medial, kaf final; drawn kaf first
    [InlineData("لا", new[] { 0xFEFB })]                                  // lam-alef ligature, alone
    [InlineData("سلام", new[] { 0xFEE1, 0xFEFC, 0xFEB3 })]                // seen initial, lam-alef final, meem alone after alef
    [InlineData("دب", new[] { 0xFE8F, 0xFEA9 })]                          // dal never joins the letter after it
    [InlineData("بَ", new[] { 0xFE8F, 0x064E })]                           // a vowel mark stays after its letter
    [InlineData("שלום", new[] { 0x05DD, 0x05D5, 0x05DC, 0x05E9 })]        // Hebrew: reversed, no forms
    [InlineData("پی", new[] { 0xFBFD, 0xFB58 })]                          // Persian peh initial, farsi yeh final
    public void RightToLeftWords_AreJoinedAndReversed(string text, int[] drawn) =>
        Assert.Equal(drawn, TextShaper.ForDisplay(text).ToString().EnumerateRunes().Select(r => r.Value));

    [Theory]
    [InlineData("Zoë ملك 7", "Zoë \uFEDA\uFEE0\uFEE3 7")]                                   // the run is only the Arabic word
    [InlineData("ملك 12 ملك", "\uFEDA\uFEE0\uFEE3 12 \uFEDA\uFEE0\uFEE3")]                   // numbers keep their order
    [InlineData("ملك 🐉 دب", "\uFE8F\uFEA9 🐉 \uFEDA\uFEE0\uFEE3")]                          // an emoji inside a run stays whole
    [InlineData("(ملك)", "(\uFEDA\uFEE0\uFEE3)")]                                            // brackets outside the run stay
    [InlineData("ملك (دب)", "(\uFE8F\uFEA9) \uFEDA\uFEE0\uFEE3")]                            // and inside it face the other way
    [InlineData("ملك\nدب", "\uFEDA\uFEE0\uFEE3\n\uFE8F\uFEA9")]                              // each line on its own
    public void MixedText_ReversesOnlyTheRightToLeftRuns(string text, string drawn) =>
        Assert.Equal(drawn, TextShaper.ForDisplay(text).ToString());

    [Theory]
    [InlineData("Tester")]
    [InlineData("Дракон Δράκων 龍王 🐉")]
    public void TextWithoutRightToLeftCharacters_IsReturnedAsItIs(string text)
    {
        var span = text.AsSpan();
        Assert.True(TextShaper.ForDisplay(span) == span, "a copy was made");
    }
}
