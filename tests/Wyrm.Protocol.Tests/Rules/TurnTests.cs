using Wyrm.Protocol.Rules;

namespace Wyrm.Protocol.Tests.Rules;

public class TurnTests
{
    private const byte None = 0;
    private const byte Right = 1;
    private const byte Left = 2;

    [Theory]
    // Left: above 360 folds to the remainder, exactly 360 stays 360.
    [InlineData(359, Left, 2, 1)]
    [InlineData(358, Left, 2, 360)]
    [InlineData(355, Left, 5, 360)]
    [InlineData(360, Left, 5, 5)]
    [InlineData(90, Left, 5, 95)]
    [InlineData(360, Left, 360, 0)]
    // Right: a negative result counts back from 360; -360 gives 360, 0 stays 0.
    [InlineData(1, Right, 2, 359)]
    [InlineData(0, Right, 2, 358)]
    [InlineData(0, Right, 360, 360)]
    [InlineData(5, Right, 365, 360)]
    [InlineData(0, Right, 362, 358)]
    [InlineData(2, Right, 2, 0)]
    [InlineData(360, Right, 5, 355)]
    // No turn keeps the angle, also outside 0..360 (a remote head may carry 362); so does an unknown direction.
    [InlineData(360, None, 5, 360)]
    [InlineData(362, None, 5, 362)]
    [InlineData(90, 3, 5, 90)]
    // Each turn folds only its own side: a negative rotation leaves the range as written.
    [InlineData(3, Left, -5, -2)]
    [InlineData(358, Right, -5, 363)]
    // A rotation near the int range folds exactly instead of wrapping around.
    [InlineData(10, Left, int.MaxValue, 137)]
    public void Turn_FoldsIntoZeroTo360(int angle, byte direction, int rotation, int expected) =>
        Assert.Equal(expected, SnakeRules.Turn(angle, direction, rotation));

    [Fact]
    public void TurnLeftAndRight_AreTheDirectedTurns()
    {
        Assert.Equal(SnakeRules.Turn(358, Left, 2), SnakeRules.TurnLeft(358, 2));
        Assert.Equal(SnakeRules.Turn(0, Right, 360), SnakeRules.TurnRight(0, 360));
    }

    [Fact]
    public void ArenaTurn_UsesItsRotation()
    {
        var preview = ArenaRules.Fallback with { SnakeFrameRotationAngle = 1 };

        Assert.Equal(355, ArenaRules.Fallback.Turn(0, Right));
        Assert.Equal(359, preview.Turn(0, Right));
    }
}
