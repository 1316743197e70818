/*
 * Checks the conversion between sRGB colours and L*a*b* in both directions. FromColor and ToColor
 * are each held against known numbers and then chained, so a failing chain can be traced to one
 * half. Greys need the most care, because the two directions do not undo each other there.
 */
using Wyrm.Client.Customization;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Tests.Customization;

public sealed class LABColorTests
{
    // Published CIE L*a*b* (D65) values of the sRGB white, black, primaries and secondaries. Mid grey
    // decodes with the exponent 2.2, so it sits above the published 53.585.
    [Theory]
    [InlineData(1f, 1f, 1f, 100.0, 0.0, 0.0)]
    [InlineData(0f, 0f, 0f, 0.0, 0.0, 0.0)]
    [InlineData(1f, 0f, 0f, 53.2408, 80.0925, 67.2032)]
    [InlineData(0f, 1f, 0f, 87.7347, -86.1827, 83.1793)]
    [InlineData(0f, 0f, 1f, 32.2970, 79.1875, -107.8602)]
    [InlineData(1f, 1f, 0f, 97.1393, -21.5537, 94.4780)]
    [InlineData(0f, 1f, 1f, 91.1132, -48.0875, -14.1312)]
    [InlineData(128 / 255f, 128 / 255f, 128 / 255f, 56.6124, 0.0, 0.0)]
    public void FromColor_MatchesPublishedValues(float r, float g, float b, double l, double a, double bb)
    {
        var lab = LABColor.FromColor(new Color(r, g, b));

        // The tolerance of 0.05 is far below the gap of about 3 between 56.6124 and 53.585, so the
        // mid grey row can tell the two decoding curves apart.
        Assert.Equal(l, lab.L, 0.05);
        Assert.Equal(a, lab.A, 0.05);
        Assert.Equal(bb, lab.B, 0.05);
    }

    [Theory]
    [InlineData(100.0, 0.0, 0.0, 1f, 1f, 1f)]
    [InlineData(53.2408, 80.0925, 67.2032, 1f, 0f, 0f)]
    [InlineData(32.2970, 79.1875, -107.8602, 0f, 0f, 1f)]
    [InlineData(53.5850, 0.0, 0.0, 128 / 255f, 128 / 255f, 128 / 255f)]
    public void ToColor_MatchesPublishedValues(double l, double a, double b, float r, float g, float bl)
    {
        var color = new LABColor((float)l, (float)a, (float)b).ToColor();

        Assert.Equal(r, color.R, 0.002f);
        Assert.Equal(g, color.G, 0.002f);
        Assert.Equal(bl, color.B, 0.002f);
        // L*a*b* carries no alpha, so the colour has to come back fully opaque.
        Assert.Equal(1f, color.A);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(128 / 255f, 128 / 255f, 128 / 255f, 0.53246f, 0.53246f, 0.53246f)]
    public void RoundTrip_KeepsPrimaries_AndBrightensMidTones(float r, float g, float b, float er, float eg, float eb)
    {
        // Grey 0.502 becomes L 56.61, which ToColor turns into 0.532; L 53.585 is what would give
        // 0.502. Channels at 0 or 1 come back unchanged.
        var back = LABColor.FromColor(new Color(r, g, b)).ToColor();

        Assert.Equal(er, back.R, 0.002f);
        Assert.Equal(eg, back.G, 0.002f);
        Assert.Equal(eb, back.B, 0.002f);
    }

    [Fact]
    public void ToColor_CutsNegativeChannelsOnly()
    {
        // A very saturated L*a*b* green lies outside sRGB: red and blue go below 0 and are cut there.
        var color = new LABColor(60f, -128f, 90f).ToColor();

        // The cut gives exactly 0, so no tolerance is needed.
        Assert.Equal(0f, color.R);
        Assert.True(color.G > 0.5f);
        Assert.Equal(0f, color.B);
    }
}
