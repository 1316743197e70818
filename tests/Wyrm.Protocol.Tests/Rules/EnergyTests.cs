using Wyrm.Protocol.Rules;

namespace Wyrm.Protocol.Tests.Rules;

public class EnergyTests
{
    // 1 hundredth, as the fallback arena sends it: the float nearest 0.01.
    private const float Ratio = 0.01f;

    [Theory]
    [InlineData(1500, 15)]
    [InlineData(0, 10)]
    [InlineData(-500, 10)]
    [InlineData(999, 10)]
    [InlineData(1049, 10)]
    // 10.5, 11.5, 12.5, 13.5 sections in single precision: halves go to the even neighbour.
    [InlineData(1050, 10)]
    [InlineData(1150, 12)]
    [InlineData(1250, 12)]
    [InlineData(1350, 14)]
    [InlineData(1051, 11)]
    [InlineData(1251, 13)]
    [InlineData(10000, 100)]
    // No upper cap on the length itself.
    [InlineData(20000, 200)]
    [InlineData(int.MaxValue, 21474836)]
    public void ServerLength_RoundsRatioTimesEnergyAboveTheMinimum(int energy, int expected)
    {
        Assert.Equal(expected, SnakeRules.ServerLength(energy, Ratio, minLength: 10));
        Assert.Equal(expected, ArenaRules.Fallback.ServerLength(energy));
    }

    [Theory]
    [InlineData(9949, 99)]
    [InlineData(9950, 100)]
    [InlineData(10000, 100)]
    [InlineData(20000, 100)]
    [InlineData(0, 10)]
    public void CappedLength_StopsAtTheMaximum(int energy, int expected) =>
        Assert.Equal(expected, ArenaRules.Fallback.CappedLength(energy));

    [Fact]
    public void CappedLength_CapWinsOverTheMinimum() =>
        Assert.Equal(5, SnakeRules.CappedLength(0, Ratio, minLength: 10, maxLength: 5));

    [Fact]
    public void ServerLength_SaturatesForAbsurdRatios()
    {
        var ratio = SnakeRules.RatioFromHundredths(ulong.MaxValue);

        Assert.Equal(int.MaxValue, SnakeRules.ServerLength(1, ratio, minLength: 10));
        Assert.Equal(10, SnakeRules.ServerLength(-1, ratio, minLength: 10));
    }

    [Theory]
    [InlineData(true, 1500, 10UL, 15, 10, true)]
    [InlineData(false, 1500, 10UL, 15, 10, false)]
    // Length exactly min + 2 is refused even with enough energy.
    [InlineData(true, 1500, 10UL, 12, 10, false)]
    [InlineData(true, 1500, 10UL, 13, 10, true)]
    // Energy below the cost refuses; exactly the cost still boosts.
    [InlineData(true, 9, 10UL, 13, 10, false)]
    [InlineData(true, 10, 10UL, 13, 10, true)]
    [InlineData(true, 0, 0UL, 13, 10, true)]
    // Negative energy never pays a cost, not even a zero one.
    [InlineData(true, -5, 0UL, 13, 10, false)]
    [InlineData(true, int.MaxValue, ulong.MaxValue, 100, 10, false)]
    // min + 2 is taken exactly, never wrapped.
    [InlineData(true, 100, 10UL, int.MaxValue, int.MaxValue, false)]
    [InlineData(true, 100, 10UL, 5, int.MinValue, true)]
    public void CanBoost_NeedsRequestEnergyAndLength(
        bool requested, int energy, ulong cost, int length, int minLength, bool expected) =>
        Assert.Equal(expected, SnakeRules.CanBoost(requested, energy, cost, length, minLength));

    [Theory]
    [InlineData(1250, false)]
    [InlineData(1251, true)]
    public void FallbackBoost_StartsOnceLongerThanTwelve(int energy, bool expected) =>
        Assert.Equal(expected, ArenaRules.Fallback.CanBoost(requested: true, energy));

    [Theory]
    // One section per energy: length follows energy, so the cost is what stops the boost.
    [InlineData(13, false)]
    [InlineData(14, true)]
    [InlineData(15, true)]
    public void Boost_StopsWhenEnergyRunsOut(int energy, bool expected)
    {
        var rules = ArenaRules.Fallback with { EnergyToLengthConvertRatioFloat = 1f, BoostPerFrameEnergyCost = 14 };

        Assert.Equal(expected, rules.CanBoost(requested: true, energy));
    }

    [Theory]
    [InlineData(0, 10, 16UL, 1)]
    [InlineData(158, 10, 16UL, 159)]
    [InlineData(159, 10, 16UL, 160)]
    [InlineData(500, 10, 16UL, 160)]
    [InlineData(24999, 100, 16UL, 1600)]
    [InlineData(500, 10, ulong.MaxValue, 501)]
    [InlineData(500, -1, 16UL, -16)]
    public void PointsCap_IsTheSmallerOfBufferAndLengthTimesSpacing(int headIndex, int length, ulong spacing, int expected) =>
        Assert.Equal(expected, SnakeRules.PointsCap(headIndex, length, spacing));
}
