/*
 * Pins the integer angle and the float distance between two points, where rounding mode and
 * precision decide the result.
 */
using Wyrm.Protocol.Rules;

namespace Wyrm.Protocol.Tests.Rules;

public class ArenaGeometryTests
{
    /// <summary>
    /// (1, -1) lies at -45 degrees and wraps to 315; the last case is an offset of (866, 500), just
    /// over 30 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0)]
    [InlineData(0, 0, 0, 1, 90)]
    [InlineData(0, 0, -1, 0, 180)]
    [InlineData(0, 0, 0, -1, 270)]
    [InlineData(0, 0, 1, -1, 315)]
    [InlineData(0, 0, -1, -1, 225)]
    [InlineData(100, 100, 966, 600, 30)]
    public void GetDegreesAngle_TruncatesAndWrapsNegatives(int x, int y, int x1, int y1, int expected) =>
        Assert.Equal(expected, ArenaGeometry.GetDegreesAngle(x, y, x1, y1));

    [Fact]
    public void RadiansToDegrees_UsesTheSinglePrecisionConstant()
    {
        // π/6 × 180/π is 29.999... exactly, 30.0000003 with the float constant.
        Assert.Equal(30, ArenaGeometry.RadiansToDegrees(Math.PI / 6));
        // Negative degrees stay negative here; wrapping belongs to GetDegreesAngle.
        Assert.Equal(-90, ArenaGeometry.RadiansToDegrees(-Math.PI / 2));
    }

    [Fact]
    public void GetDistance_IsSinglePrecisionEuclidean()
    {
        Assert.Equal(5f, ArenaGeometry.GetDistance(0, 0, 3, 4));
        Assert.Equal(223.60679626464844f, ArenaGeometry.GetDistance(1000, 2000, 1200, 1900));
    }
}
