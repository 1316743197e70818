/*
 * Pins the integer movement of a snake's head. PlanMove turns the angle first, takes the floored
 * step for the new angle, and sets the number of points from speed divided by base speed. The
 * resulting MoveStep can then give any point on the way or the final head. Rounding is part of the
 * expected result, so even a one-unit change makes replayed positions drift apart.
 */
using Wyrm.Protocol.Rules;

namespace Wyrm.Protocol.Tests.Rules;

public class MoveStepTests
{
    /// <summary>
    /// In double, cos 270 is a tiny negative number, so times 100 it floors to -1; cos 90 is a tiny
    /// positive one and floors to 0.
    /// </summary>
    [Theory]
    // The floor puts 270 and 360 one unit off the axis, while 0 and 90 land on it.
    [InlineData(0, 100, 100, 0)]
    [InlineData(90, 100, 0, 100)]
    [InlineData(180, 100, -100, 0)]
    [InlineData(270, 100, -1, -100)]
    [InlineData(360, 100, 100, -1)]
    [InlineData(-90, 100, 0, -100)]
    [InlineData(45, 100, 70, 70)]
    [InlineData(135, 100, -71, 70)]
    [InlineData(225, 100, -71, -71)]
    [InlineData(315, 100, 70, -71)]
    [InlineData(5, 100, 99, 8)]
    [InlineData(355, 100, 99, -9)]
    [InlineData(362, 100, 99, 3)]
    [InlineData(60, 150, 75, 129)]
    [InlineData(30, 7, 6, 3)]
    [InlineData(45, 0, 0, 0)]
    public void StepDelta_FloorsCosAndSinInDouble(int angle, ulong baseSpeed, int dx, int dy) =>
        Assert.Equal((dx, dy), SnakeRules.StepDelta(angle, baseSpeed));

    /// <summary>
    /// 250 / 100 drops the remainder and gives 2; a quotient beyond the int range stops at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(200UL, 100UL, 2)]
    [InlineData(500UL, 100UL, 5)]
    [InlineData(250UL, 100UL, 2)]
    [InlineData(99UL, 100UL, 0)]
    [InlineData(0UL, 100UL, 0)]
    // A zero step length would divide by zero: no points instead.
    [InlineData(500UL, 0UL, 0)]
    [InlineData(ulong.MaxValue, 1UL, int.MaxValue)]
    public void PointsPerMove_IsIntegerQuotient(ulong speed, ulong baseSpeed, int expected) =>
        Assert.Equal(expected, SnakeRules.PointsPerMove(speed, baseSpeed));

    [Fact]
    public void Fallback_MovesTwoPointsNormalAndFiveBoosted()
    {
        Assert.Equal(2, ArenaRules.Fallback.PointsPerMove(boosted: false));
        Assert.Equal(5, ArenaRules.Fallback.PointsPerMove(boosted: true));
    }

    /// <summary>
    /// 355 turned left by 5 stays at 360 and so steps (100, -1), while 358 folds to 3.
    /// </summary>
    [Theory]
    [InlineData(90, 0, false, 90, 0, 100, 2)]
    [InlineData(275, 1, false, 270, -1, -100, 2)]
    [InlineData(355, 2, true, 360, 100, -1, 5)]
    [InlineData(358, 2, false, 3, 99, 5, 2)]
    [InlineData(0, 1, true, 355, 99, -9, 5)]
    [InlineData(5, 1, false, 0, 100, 0, 2)]
    public void PlanMove_TurnsFirstThenStepsAtTheNewAngle(
        int headAngle, byte direction, bool boosted, int angle, int dx, int dy, int points) =>
        Assert.Equal(new MoveStep(angle, dx, dy, points), ArenaRules.Fallback.PlanMove(headAngle, direction, boosted));

    /// <summary>
    /// Second move: left to 95 degrees, step (-9, 99), two points, so (0, 200) becomes (-18, 398).
    /// </summary>
    [Fact]
    public void Replay_OfMovesGivesTheSameHeads()
    {
        // From (0, 0) at 90 degrees: none, left, left boosted, right, right boosted.
        (byte Direction, bool Boosted)[] moves = [(0, false), (2, false), (2, true), (1, false), (1, true)];
        (int X, int Y, int Angle)[] expected =
            [(0, 200, 90), (-18, 398, 95), (-108, 888, 100), (-126, 1086, 95), (-126, 1586, 90)];

        int x = 0, y = 0, angle = 90;
        for (var i = 0; i < moves.Length; i++)
        {
            var step = ArenaRules.Fallback.PlanMove(angle, moves[i].Direction, moves[i].Boosted);
            // Walking point by point must end where the jump does.
            int wx = x, wy = y;
            for (var k = 1; k <= step.Points; k++)
            {
                // PointAt counts k from the head before the move, so x and y must not change
                // inside this loop.
                Assert.Equal((wx + step.Dx, wy + step.Dy), step.PointAt(x, y, k));
                (wx, wy) = step.PointAt(x, y, k);
            }

            (x, y) = step.HeadAfter(x, y);
            // The next move turns from this angle, so an error in one move carries into all later
            // ones.
            angle = step.Angle;
            Assert.Equal(expected[i], (x, y, angle));
        }
    }

    [Fact]
    public void ZeroPointMove_EndsOnTheUnchangedHead()
    {
        // Speed 50 over base speed 100 gives zero points; the turn from 0 to 5 still takes effect.
        var step = (ArenaRules.Fallback with { SnakeSpawnSpeed = 50 }).PlanMove(0, 2, boosted: false);

        Assert.Equal(0, step.Points);
        Assert.Equal(5, step.Angle);
        Assert.Equal((300, -40), step.HeadAfter(300, -40));
    }
}
