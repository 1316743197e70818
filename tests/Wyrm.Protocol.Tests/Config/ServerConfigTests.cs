/*
 * Builds ServerConfig from raw unsigned values and checks the derived ones: seconds from
 * nanoseconds, a float ratio from hundredths, and signed 32-bit lengths and angle. The underscore
 * members are checked to keep the number as received beside its converted form.
 */
using Wyrm.Protocol.Config;

namespace Wyrm.Protocol.Tests.Config;

public sealed class ServerConfigTests
{
    /// <summary>
    /// Names the five values that get converted; the other arguments are fixed filler, passed by
    /// position.
    /// </summary>
    private static ServerConfig With(ulong frameNs = 0, ulong lengthRatio = 0, ulong minLength = 0, ulong rotation = 0, ulong maxLength = 0) =>
        new(250000, 100, 200, 500, rotation, frameNs, 1400, 4, 10, lengthRatio, 10, 100, minLength, 16, maxLength);

    [Fact]
    public void FrameDuration_InNanoseconds_GivesSinglePrecisionSeconds()
    {
        // 16,666,666 / 1e9 is 0.016666666, and the nearest float prints as 0.0166666657.
        Assert.Equal(0.0166666657f, With(frameNs: 16_666_666).ServerFrameDurationSec);
    }

    [Fact]
    public void LengthRatio_InHundredths_GivesSectionsPerEnergy()
    {
        var config = With(lengthRatio: 1);

        Assert.Equal(0.01f, config.EnergyToLengthConvertRatioFloat);
        Assert.Equal(1UL, config._EnergyToLengthConvertRatioFloat);
    }

    [Theory]
    [InlineData(10UL, 10)]
    [InlineData((1UL << 32) + 10, 10)]
    [InlineData(1UL << 31, int.MinValue)]
    [InlineData(ulong.MaxValue, -1)]
    public void LengthsAndRotation_TakeTheLow32BitsAsSigned(ulong received, int expected)
    {
        // Bit 32 and above are dropped, so 2^32 + 10 gives 10; bit 31 becomes the sign, so 2^31
        // gives int.MinValue.
        var config = With(minLength: received, rotation: received, maxLength: received);

        Assert.Equal(expected, config.MinSnakeLength);
        Assert.Equal(expected, config.SnakeFrameRotationAngle);
        Assert.Equal(expected, config.MaxSnakeLength);
        Assert.Equal(received, config._MinSnakeLength);
    }

    [Fact]
    public void PlainValues_AreCopiedUnchanged()
    {
        // Each argument equals its position, so two swapped assignments would show up.
        var config = new ServerConfig(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);

        Assert.Equal<ulong[]>(
            [1UL, 2, 3, 4, 7, 8, 9, 14],
            [config.WorldRadius, config.SnakeBaseSpeed, config.SnakeSpawnSpeed, config.SnakeBoostSpeed, config.SnakePartLength, config.Threads, config.BoostPerFrameEnergyCost, config.MaxHeadMoves]);
        Assert.Equal(11UL, config._EnergyToSizeConvertRatioFloat);
        Assert.Equal(12UL, config._EnergyRewardRatioFloat);
    }
}
