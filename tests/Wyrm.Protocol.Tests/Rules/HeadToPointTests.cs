using Wyrm.Protocol.Rules;

namespace Wyrm.Protocol.Tests.Rules;

public class HeadToPointTests
{
    [Theory]
    // Halves go to the even neighbour.
    [InlineData(0, 0, 150, 0, 2)]
    [InlineData(0, 0, 250, 0, 2)]
    [InlineData(0, 0, 350, 0, 4)]
    [InlineData(0, 0, 50, 0, 0)]
    [InlineData(0, 0, 51, 0, 1)]
    [InlineData(0, 0, 49, 0, 0)]
    [InlineData(0, 0, 1000, 0, 10)]
    [InlineData(0, 0, 90, 120, 2)]
    [InlineData(0, 0, -150, -200, 2)]
    [InlineData(10, 10, 10, 10, 0)]
    [InlineData(1000, 2000, 1200, 1900, 2)]
    // In single precision these distances are exactly 42.5 and 44.5 steps; in double they would be
    // a hair above and round up.
    [InlineData(0, 0, 4250, 1, 42)]
    [InlineData(0, 0, 4450, 1, 44)]
    // Here the float root rounds up to 4050.00024, giving 40.500004 steps, where the exact
    // distance rounded to a float would be 40.5.
    [InlineData(0, 0, 4050, 1, 41)]
    public void StepsToPoint_RoundsSinglePrecisionDistanceHalfToEven(int x, int y, int x1, int y1, int expected)
    {
        Assert.Equal(expected, SnakeRules.StepsToPoint(x, y, x1, y1));
        Assert.Equal(Math.Max(expected - 1, 0), SnakeRules.IntermediatePointsToPoint(x, y, x1, y1));
    }

    [Fact]
    public void PathFromParts_FillsTheStraightStretch()
    {
        // Parts (0, 0, 0) then (1000, 0, 0) with step 100: eleven points, 100 apart.
        var points = WalkToPoint((0, 0), 1000, 0, 0, 100);

        Assert.Equal(Enumerable.Range(0, 11).Select(i => (i * 100, 0)), points);
    }

    [Fact]
    public void IntermediatePoints_FollowTheTargetAngleNotTheLine()
    {
        // Three steps to (0, -300) at 270 degrees: the floored step drifts one unit a point in x,
        // and the target itself is then taken exactly.
        var points = WalkToPoint((0, 0), 0, -300, 270, 100);

        Assert.Equal([(0, 0), (-1, -100), (-2, -200), (0, -300)], points);
    }

    private static List<(int X, int Y)> WalkToPoint((int X, int Y) head, int x, int y, int angle, ulong baseSpeed)
    {
        var points = new List<(int X, int Y)> { head };
        var (dx, dy) = SnakeRules.StepDelta(angle, baseSpeed);
        var intermediate = SnakeRules.IntermediatePointsToPoint(head.X, head.Y, x, y);
        for (var k = 1; k <= intermediate; k++)
        {
            points.Add((head.X + (k * dx), head.Y + (k * dy)));
        }

        points.Add((x, y));
        return points;
    }
}
