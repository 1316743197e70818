/*
 * Checks how ColorGradient picks the two keys around a position and blends them in L*a*b*.
 * Evaluate takes keys in whatever order they were added, so the tests list them unsorted and with
 * shared positions. Most expected colours come from LabMix, which blends two named colours
 * directly; a wrong key or weight then shows up as a different colour.
 */
using Wyrm.Client.Customization;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Tests.Customization;

public sealed class ColorGradientTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);
    private static readonly Color Yellow = new(1f, 1f, 0f);

    private static ColorKeyData Key(int pos, Color color) => new(pos, new SerializableColor(color));

    // The conversion matrices are given to four digits, so a pure primary comes back within 0.002.
    private static void Near(Color expected, Color actual, float tolerance = 0.003f)
    {
        // Alpha is not compared.
        Assert.Equal(expected.R, actual.R, tolerance);
        Assert.Equal(expected.G, actual.G, tolerance);
        Assert.Equal(expected.B, actual.B, tolerance);
    }

    /// <summary>
    /// Uses the client's own LABColor, so it checks the choice of keys and weight but not the
    /// conversion; the literal magenta in the first test covers that.
    /// </summary>
    private static Color LabMix(Color a, Color b, float t) =>
        LABColor.Lerp(LABColor.FromColor(a), LABColor.FromColor(b), t).ToColor();

    [Fact]
    public void SevenSections_RunFromTheHeadKeyToTheTailKeyThroughTheLabMidpoint()
    {
        List<ColorKeyData> keys = [Key(0, Red), Key(255, Blue)];

        // Seven sections spread over 0 to 255 put section 3 at 127.5, exactly halfway, hence the
        // weight of 0.5 below.
        var colors = Enumerable.Range(0, 7).Select(i => ColorGradient.Evaluate(keys, ColorGradient.SectionPosition(i, 7))).ToArray();

        Near(Red, colors[0]);
        Near(Blue, colors[6]);
        Near(LabMix(Red, Blue, 0.5f), colors[3]);
        // The L*a*b* midpoint of red and blue is a bright magenta (0.79, 0, 0.54), not the dull (0.5, 0, 0.5) of an RGB blend.
        Near(new Color(0.790f, 0f, 0.535f), colors[3]);
    }

    [Fact]
    public void UnsortedKeys_AreChosenByPosition()
    {
        List<ColorKeyData> keys = [Key(255, Blue), Key(100, Green), Key(0, Red)];

        Near(LabMix(Red, Green, 0.5f), ColorGradient.Evaluate(keys, 50f));
        // 177.5 lies 77.5 into the 155 between green and blue, again a weight of 0.5.
        Near(LabMix(Green, Blue, 0.5f), ColorGradient.Evaluate(keys, 177.5f));
    }

    [Fact]
    public void SectionExactlyOnAnInnerKey_IsBlendedFromItsNeighbours()
    {
        List<ColorKeyData> keys = [Key(0, Red), Key(100, Green), Key(255, Blue)];

        // A key exactly at the position is neither the lower nor the upper one, so green drops out
        // and red and blue blend at 100 / 255, about 0.39. A hundredth further on, green is the
        // lower key again.
        Near(LabMix(Red, Blue, 100f / 255f), ColorGradient.Evaluate(keys, 100f));
        Near(LabMix(Green, Blue, 0.01f / 155f), ColorGradient.Evaluate(keys, 100.01f));
    }

    [Theory]
    [InlineData(99f, 0)]
    [InlineData(100f, 1)]
    [InlineData(150f, 2)]
    public void CoincidentKeys_TheFirstListedWinsAndTheStepIsClean(float x, int expected)
    {
        // Green and yellow share position 100; green was added first.
        List<ColorKeyData> keys = [Key(255, Blue), Key(100, Green), Key(0, Red), Key(100, Yellow)];

        Assert.True(ColorGradient.SelectKeys(keys, x, out var lower, out var upper));

        // At 99 the upper key is one of the two at 100. At 100 both are passed over, leaving 0 and
        // 255. At 150 one of them is the lower key, and it must be green, not yellow.
        var (lowerPos, lowerColor, upperPos) = expected switch
        {
            0 => (0, Red, 100),
            1 => (0, Red, 255),
            _ => (100, Green, 255),
        };
        Assert.Equal(lowerPos, lower.Pos);
        Assert.Equal(lowerColor, lower.Color.GetColor());
        Assert.Equal(upperPos, upper.Pos);
        if (expected == 0)
        {
            Assert.Equal(Green, upper.Color.GetColor());
        }
    }

    [Theory]
    [InlineData(-10f)]
    [InlineData(0f)]
    [InlineData(300f)]
    [InlineData(float.NaN)]
    public void KeysAtOnePosition_GiveTheFirstUpToItAndTheLastBeyond(float x)
    {
        // With no distance between the keys, a weight would mean dividing by zero, so the colour
        // is chosen by side instead.
        List<ColorKeyData> keys = [Key(40, Red), Key(40, Blue)];

        var color = ColorGradient.Evaluate(keys, x);

        // NaN > 40 is false, so NaN is expected to give the first key's colour, like -10 and 0.
        Near(x > 40f ? Blue : Red, color);
    }

    [Fact]
    public void NoKeys_GiveWhite_AndOneKeyGivesItsColourEverywhere()
    {
        Assert.Equal(Color.White, ColorGradient.Evaluate([], 10f));
        Near(Green, ColorGradient.Evaluate([Key(128, Green)], 0f));
        Near(Green, ColorGradient.Evaluate([Key(128, Green)], 255f));
    }

    [Fact]
    public void SortByPosition_IsStable()
    {
        // Two pairs share a position, and each must keep its order: green before yellow at 10,
        // blue before red at 200. List.Sort doesn't promise that for equal keys.
        List<ColorKeyData> keys = [Key(200, Blue), Key(10, Green), Key(200, Red), Key(10, Yellow)];

        ColorGradient.SortByPosition(keys);

        Assert.Equal([Green, Yellow, Blue, Red], keys.Select(k => k.Color.GetColor()));
    }
}
