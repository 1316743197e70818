/*
 * Checks the fallback arena's values and how FromReceived turns raw unsigned values into rules:
 * some are cut to signed 32 bits, the ratio is divided by 100, and the rest are copied.
 */
using Wyrm.Protocol.Rules;

namespace Wyrm.Protocol.Tests.Rules;

public class ArenaRulesTests
{
    [Fact]
    public void Fallback_HoldsTheFallbackArena() =>
        Assert.Equal(new ArenaRules(100, 200, 500, 5, 10, 0.01f, 10, 100, 16), ArenaRules.Fallback);

    [Theory]
    [InlineData(10UL, 10)]
    [InlineData((1UL << 32) + 10, 10)]
    [InlineData(1UL << 31, int.MinValue)]
    [InlineData(0xFFFF_FFFEUL, -2)]
    public void FromReceived_KeepsLow32BitsSigned(ulong received, int expected)
    {
        // The tested value goes in three times, as rotation, minimum length and maximum length.
        // 0xFFFFFFFE has bit 31 set and reads as -2.
        var rules = ArenaRules.FromReceived(100, 200, 500, received, 10, 1, received, 16, received);

        Assert.Equal(expected, rules.SnakeFrameRotationAngle);
        Assert.Equal(expected, rules.MinSnakeLength);
        Assert.Equal(expected, rules.MaxSnakeLength);
    }

    [Theory]
    [InlineData(1UL, 0.009999999776482582f)]
    [InlineData(100UL, 1f)]
    [InlineData(10UL, 0.1f)]
    [InlineData(0UL, 0f)]
    public void FromReceived_ReadsTheRatioInHundredths(ulong received, float expected) =>
        Assert.Equal(expected, ArenaRules.FromReceived(100, 200, 500, 5, 10, received, 10, 16, 100).EnergyToLengthConvertRatioFloat);

    [Fact]
    public void FromReceived_CopiesTheUnsignedValues()
    {
        // FromReceived takes the head move limit (18) before the maximum length (100), while the
        // ArenaRules constructor takes them the other way round.
        var rules = ArenaRules.FromReceived(101, 202, 505, 5, 7, 1, 10, 18, 100);

        Assert.Equal((101UL, 202UL, 505UL, 7UL, 18UL),
            (rules.SnakeBaseSpeed, rules.SnakeSpawnSpeed, rules.SnakeBoostSpeed, rules.BoostPerFrameEnergyCost, rules.MaxHeadMoves));
    }
}
