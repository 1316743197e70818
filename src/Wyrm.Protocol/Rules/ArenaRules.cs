namespace Wyrm.Protocol.Rules;

/// <summary>
/// The values of an arena configuration that the movement and length rules read, in the units
/// the rules use (angles in degrees, the length ratio as a float, lengths as ints). The members
/// carry the names of the configuration's own fields, so building one from a configuration is a
/// field-by-field copy; <see cref="FromReceived"/> builds one from the raw received values.
/// </summary>
/// <param name="SnakeBaseSpeed">Length of one path step in server units.</param>
/// <param name="SnakeSpawnSpeed">Divided by the base speed: points per normal move.</param>
/// <param name="SnakeBoostSpeed">Divided by the base speed: points per boosted move.</param>
/// <param name="SnakeFrameRotationAngle">Degrees one turning move turns.</param>
/// <param name="BoostPerFrameEnergyCost">Energy a snake needs to boost.</param>
/// <param name="EnergyToLengthConvertRatioFloat">Sections per unit of energy.</param>
/// <param name="MinSnakeLength">Shortest length in sections.</param>
/// <param name="MaxSnakeLength">Longest length in sections, where a caller caps.</param>
/// <param name="MaxHeadMoves">Path points kept per section.</param>
public readonly record struct ArenaRules(
    ulong SnakeBaseSpeed,
    ulong SnakeSpawnSpeed,
    ulong SnakeBoostSpeed,
    int SnakeFrameRotationAngle,
    ulong BoostPerFrameEnergyCost,
    float EnergyToLengthConvertRatioFloat,
    int MinSnakeLength,
    int MaxSnakeLength,
    ulong MaxHeadMoves)
{
    /// <summary>
    /// The rules of the arena a snake falls back to before any server configuration arrived
    /// (menu and preview snakes): step 100, 2 points a move, 5 boosted, 5° turns, boost cost 10,
    /// 0.01 sections per energy, 10 to 100 sections, 16 points per section.
    /// </summary>
    public static ArenaRules Fallback { get; } = FromReceived(
        snakeBaseSpeed: 100,
        snakeSpawnSpeed: 200,
        snakeBoostSpeed: 500,
        snakeFrameRotationAngle: 5,
        boostPerFrameEnergyCost: 10,
        energyToLengthConvertRatioFloat: 1,
        minSnakeLength: 10,
        maxHeadMoves: 16,
        maxSnakeLength: 100);

    /// <summary>
    /// Rules from the values as the server sends them, each unsigned 64-bit: the rotation and both
    /// lengths keep their low 32 bits read as signed, and the length ratio arrives in hundredths.
    /// </summary>
    public static ArenaRules FromReceived(
        ulong snakeBaseSpeed,
        ulong snakeSpawnSpeed,
        ulong snakeBoostSpeed,
        ulong snakeFrameRotationAngle,
        ulong boostPerFrameEnergyCost,
        ulong energyToLengthConvertRatioFloat,
        ulong minSnakeLength,
        ulong maxHeadMoves,
        ulong maxSnakeLength) => new(
            snakeBaseSpeed,
            snakeSpawnSpeed,
            snakeBoostSpeed,
            SnakeRules.LowSigned32(snakeFrameRotationAngle),
            boostPerFrameEnergyCost,
            SnakeRules.RatioFromHundredths(energyToLengthConvertRatioFloat),
            SnakeRules.LowSigned32(minSnakeLength),
            SnakeRules.LowSigned32(maxSnakeLength),
            maxHeadMoves);

    /// <summary>Path points a normal or boosted move adds (2 and 5 in the fallback arena).</summary>
    public int PointsPerMove(bool boosted) =>
        SnakeRules.PointsPerMove(boosted ? SnakeBoostSpeed : SnakeSpawnSpeed, SnakeBaseSpeed);

    /// <summary>The angle after a move in <paramref name="direction"/> (wire value) by this arena's rotation.</summary>
    public int Turn(int angle, byte direction) => SnakeRules.Turn(angle, direction, SnakeFrameRotationAngle);

    /// <summary>One path step at <paramref name="angle"/> with this arena's step length.</summary>
    public (int Dx, int Dy) StepDelta(int angle) => SnakeRules.StepDelta(angle, SnakeBaseSpeed);

    /// <summary>The move step for a head at <paramref name="headAngle"/>.</summary>
    public MoveStep PlanMove(int headAngle, byte direction, bool boosted) => SnakeRules.PlanMove(
        headAngle, direction, boosted, SnakeFrameRotationAngle, SnakeBaseSpeed, SnakeSpawnSpeed, SnakeBoostSpeed);

    /// <summary>Sections for <paramref name="energy"/>, at least the minimum, uncapped.</summary>
    public int ServerLength(int energy) =>
        SnakeRules.ServerLength(energy, EnergyToLengthConvertRatioFloat, MinSnakeLength);

    /// <summary>Sections for <paramref name="energy"/>, also capped at <see cref="MaxSnakeLength"/>.</summary>
    public int CappedLength(int energy) =>
        SnakeRules.CappedLength(energy, EnergyToLengthConvertRatioFloat, MinSnakeLength, MaxSnakeLength);

    /// <summary>Whether a snake with <paramref name="energy"/> may boost when it asks to.</summary>
    public bool CanBoost(bool requested, int energy) =>
        SnakeRules.CanBoost(requested, energy, BoostPerFrameEnergyCost, ServerLength(energy), MinSnakeLength);

    /// <summary>The most path points a snake of <paramref name="length"/> sections keeps with its head at <paramref name="headIndex"/>.</summary>
    public int PointsCap(int headIndex, int length) => SnakeRules.PointsCap(headIndex, length, MaxHeadMoves);
}
