using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Rules;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// The arena's handle on the shared integer rules of <see cref="ArenaRules"/>, bound to the configuration
/// the clients receive, so the server steps snakes exactly as the clients predict them.
/// </summary>
internal sealed class StepRules
{
    public StepRules(ServerConfig config)
    {
        Config = config;
        Rules = ArenaRules.FromReceived(
            config._SnakeBaseSpeed,
            config._SnakeSpawnSpeed,
            config._SnakeBoostSpeed,
            config._SnakeFrameRotationAngle,
            config._BoostPerFrameEnergyCost,
            config._EnergyToLengthConvertRatioFloat,
            config._MinSnakeLength,
            config._MaxHeadMoves,
            config._MaxSnakeLength);
    }

    public ServerConfig Config { get; }

    /// <summary>The shared rules themselves.</summary>
    public ArenaRules Rules { get; }

    /// <summary>The move step for a head at <paramref name="headAngle"/>.</summary>
    public MoveStep PlanMove(int headAngle, Direction direction, bool boosted) => Rules.PlanMove(headAngle, (byte)direction, boosted);

    public (int Dx, int Dy) Step(int angle) => Rules.StepDelta(angle);

    /// <summary>Sections for <paramref name="energy"/>, capped at the arena's longest snake.</summary>
    public int Length(int energy) => Rules.CappedLength(energy);

    public bool CanBoost(bool requested, int energy) => Rules.CanBoost(requested, energy);
}
