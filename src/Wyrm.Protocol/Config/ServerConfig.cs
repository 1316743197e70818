namespace Wyrm.Protocol.Config;

/// <summary>
/// SERVER_CONFIG: the arena's rules as the server sends them, with the values the client reads in its own
/// units derived once here. Never changes after construction.
/// </summary>
public sealed class ServerConfig
{
    public readonly ulong _WorldRadius;
    public readonly ulong _SnakeBaseSpeed;
    public readonly ulong _SnakeSpawnSpeed;
    public readonly ulong _SnakeBoostSpeed;
    public readonly ulong _SnakeFrameRotationAngle;

    /// <summary>The server's frame duration in nanoseconds, whatever the wire name says.</summary>
    public readonly ulong _ServerFrameDurationMs;

    public readonly ulong _SnakePartLength;
    public readonly ulong _Threads;
    public readonly ulong _BoostPerFrameEnergyCost;

    /// <summary>Sections per unit of energy, in hundredths.</summary>
    public readonly ulong _EnergyToLengthConvertRatioFloat;

    public readonly ulong _EnergyToSizeConvertRatioFloat;
    public readonly ulong _EnergyRewardRatioFloat;
    public readonly ulong _MinSnakeLength;
    public readonly ulong _MaxHeadMoves;
    public readonly ulong _MaxSnakeLength;

    /// <summary>Arena radius in server units (100 per world unit).</summary>
    public readonly ulong WorldRadius;

    /// <summary>Length of one path step in server units.</summary>
    public readonly ulong SnakeBaseSpeed;

    public readonly ulong SnakeSpawnSpeed;
    public readonly ulong SnakeBoostSpeed;

    /// <summary>Degrees one turning move turns.</summary>
    public readonly int SnakeFrameRotationAngle;

    /// <summary>Seconds per server frame: the period of the player's moves.</summary>
    public readonly float ServerFrameDurationSec;

    public readonly ulong Threads;
    public readonly ulong BoostPerFrameEnergyCost;

    /// <summary>Sections per unit of energy.</summary>
    public readonly float EnergyToLengthConvertRatioFloat;

    public readonly int MinSnakeLength;

    /// <summary>Path points kept per section.</summary>
    public readonly ulong MaxHeadMoves;

    public readonly int MaxSnakeLength;
    public readonly ulong SnakePartLength;

    public ServerConfig(
        ulong worldRadius,
        ulong snakeBaseSpeed,
        ulong snakeSpawnSpeed,
        ulong snakeBoostSpeed,
        ulong snakeFrameRotationAngle,
        ulong serverFrameDurationNs,
        ulong snakePartLength,
        ulong threads,
        ulong boostPerFrameEnergyCost,
        ulong energyToLengthConvertRatioFloat,
        ulong energyToSizeConvertRatioFloat,
        ulong energyRewardRatioFloat,
        ulong minSnakeLength,
        ulong maxHeadMoves,
        ulong maxSnakeLength)
    {
        _WorldRadius = worldRadius;
        _SnakeBaseSpeed = snakeBaseSpeed;
        _SnakeSpawnSpeed = snakeSpawnSpeed;
        _SnakeBoostSpeed = snakeBoostSpeed;
        _SnakeFrameRotationAngle = snakeFrameRotationAngle;
        _ServerFrameDurationMs = serverFrameDurationNs;
        _SnakePartLength = snakePartLength;
        _Threads = threads;
        _BoostPerFrameEnergyCost = boostPerFrameEnergyCost;
        _EnergyToLengthConvertRatioFloat = energyToLengthConvertRatioFloat;
        _EnergyToSizeConvertRatioFloat = energyToSizeConvertRatioFloat;
        _EnergyRewardRatioFloat = energyRewardRatioFloat;
        _MinSnakeLength = minSnakeLength;
        _MaxHeadMoves = maxHeadMoves;
        _MaxSnakeLength = maxSnakeLength;

        WorldRadius = worldRadius;
        SnakeBaseSpeed = snakeBaseSpeed;
        SnakeSpawnSpeed = snakeSpawnSpeed;
        SnakeBoostSpeed = snakeBoostSpeed;
        SnakePartLength = snakePartLength;
        Threads = threads;
        BoostPerFrameEnergyCost = boostPerFrameEnergyCost;
        MaxHeadMoves = maxHeadMoves;

        // The wire carries 64 bits; the client works with the low 32 read as signed.
        SnakeFrameRotationAngle = unchecked((int)snakeFrameRotationAngle);
        MinSnakeLength = unchecked((int)minSnakeLength);
        MaxSnakeLength = unchecked((int)maxSnakeLength);

        // Single precision on both sides of the division, as the server's own arithmetic.
        ServerFrameDurationSec = (float)serverFrameDurationNs / 1_000_000_000f;
        EnergyToLengthConvertRatioFloat = (float)energyToLengthConvertRatioFloat / 100f;
    }
}
