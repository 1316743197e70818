namespace Wyrm.Protocol.Rules;

/// <summary>
/// The integer rules of a snake's movement, energy and length, as pure functions of plain values.
/// The client's prediction and the arena server both step snakes through these, so a predicted
/// path matches the server's point for point. Nothing here allocates.
/// </summary>
public static class SnakeRules
{
    // Wire values of the move direction (the `Direction` enumeration of the move records).
    private const byte DIRECTION_RIGHT = 1;
    private const byte DIRECTION_LEFT = 2;

    // The head-to-point walk takes one step per world unit (100 server units) of distance,
    // whatever the configured step length is.
    private const float SERVER_UNITS_PER_WORLD_UNIT = 100f;

    /// <summary>
    /// Path points one move adds: <paramref name="speed"/> (spawn speed for a normal move, boost
    /// speed for a boosted one) divided by <paramref name="baseSpeed"/> in unsigned integer
    /// division. A base speed of 0 gives 0 points instead of a division by zero; a quotient beyond
    /// <see cref="int.MaxValue"/> saturates.
    /// </summary>
    public static int PointsPerMove(ulong speed, ulong baseSpeed)
    {
        if (baseSpeed == 0)
        {
            return 0;
        }

        var points = speed / baseSpeed;
        return points > int.MaxValue ? int.MaxValue : (int)points;
    }

    /// <summary>
    /// Turns counterclockwise by <paramref name="rotation"/> degrees. A result above 360 becomes
    /// its remainder by 360, so a turn that ends exactly on 360 keeps 360 (358 + 2 = 360,
    /// 359 + 2 = 1, 360 + 360 = 0).
    /// </summary>
    public static int TurnLeft(int angle, int rotation)
    {
        // In 64 bits so that a huge rotation cannot wrap around before the fold.
        var turned = (long)angle + rotation;
        return turned > 360 ? (int)(turned % 360) : ClampToInt(turned);
    }

    /// <summary>
    /// Turns clockwise by <paramref name="rotation"/> degrees. A negative result r becomes
    /// 360 − |r rem 360|, so −2 gives 358 and −360 gives 360; 0 stays 0.
    /// </summary>
    public static int TurnRight(int angle, int rotation)
    {
        var turned = (long)angle - rotation;
        return turned < 0 ? (int)(360 - Math.Abs(turned % 360)) : ClampToInt(turned);
    }

    /// <summary>
    /// The angle after a move in <paramref name="direction"/> (wire value: 1 right, 2 left; any
    /// other value, 0 among them, keeps the angle as it is).
    /// </summary>
    public static int Turn(int angle, byte direction, int rotation) => direction switch
    {
        DIRECTION_RIGHT => TurnRight(angle, rotation),
        DIRECTION_LEFT => TurnLeft(angle, rotation),
        _ => angle,
    };

    // Each turn folds only its own side, as the game does: a rotation and an angle within 0..360
    // always give a result within 0..360. Only a negative rotation, or an angle already outside,
    // can leave the range; such a result is kept as is, held to the int range rather than wrapped.
    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// One path step at <paramref name="angle"/>: (floor(cos r × base), floor(sin r × base)) with
    /// r = angle × π / 180, all in double precision. The floor makes the steps at 270 and 360
    /// degrees (−1, −100) and (100, −1) for a base speed of 100, where 0 and 90 give (100, 0) and
    /// (0, 100).
    /// </summary>
    public static (int Dx, int Dy) StepDelta(int angle, ulong baseSpeed)
    {
        var radians = ArenaGeometry.DegreesToRadians(angle);
        double length = baseSpeed;
        return ((int)Math.Floor(Math.Cos(radians) * length), (int)Math.Floor(Math.Sin(radians) * length));
    }

    /// <summary>
    /// The whole move step for a head at <paramref name="headAngle"/>: the new angle, the step at
    /// that angle and the number of points to add (each one step beyond the previous head).
    /// </summary>
    public static MoveStep PlanMove(
        int headAngle, byte direction, bool boosted, int rotation,
        ulong baseSpeed, ulong spawnSpeed, ulong boostSpeed)
    {
        var points = PointsPerMove(boosted ? boostSpeed : spawnSpeed, baseSpeed);
        var angle = Turn(headAngle, direction, rotation);
        var (dx, dy) = StepDelta(angle, baseSpeed);
        return new MoveStep(angle, dx, dy, points);
    }

    /// <summary>
    /// Steps of a head moving to a point the server gave: the single-precision distance divided by
    /// 100, rounded half to even (150 → 2, 250 → 2, 350 → 4, 49 → 0).
    /// </summary>
    public static int StepsToPoint(int fromX, int fromY, int toX, int toY)
    {
        var steps = ArenaGeometry.GetDistance(fromX, fromY, toX, toY) / SERVER_UNITS_PER_WORLD_UNIT;
        return (int)MathF.Round(steps, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Points added on the way to a server point before the point itself: one fewer than
    /// <see cref="StepsToPoint"/>, never negative. They follow the target's angle from the old
    /// head (<see cref="StepDelta"/>), not the line toward the target, and the target itself is
    /// then added exactly.
    /// </summary>
    public static int IntermediatePointsToPoint(int fromX, int fromY, int toX, int toY) =>
        Math.Max(StepsToPoint(fromX, fromY, toX, toY) - 1, 0);

    /// <summary>
    /// Sections for <paramref name="energy"/>: max(min length, round(ratio × energy)), the product
    /// in single precision and rounded half to even. No upper cap.
    /// </summary>
    public static int ServerLength(int energy, float energyToLengthRatio, int minLength)
    {
        var length = MathF.Round(energyToLengthRatio * energy, MidpointRounding.ToEven);
        // The float-to-int conversion saturates, so an absurd ratio gives int.MaxValue, not garbage.
        return Math.Max(minLength, (int)length);
    }

    /// <summary>
    /// <see cref="ServerLength"/> capped at <paramref name="maxLength"/>, for callers that bound
    /// the length; the cap is applied last, so it wins over the minimum.
    /// </summary>
    public static int CappedLength(int energy, float energyToLengthRatio, int minLength, int maxLength) =>
        Math.Min(maxLength, ServerLength(energy, energyToLengthRatio, minLength));

    /// <summary>
    /// Whether a snake may boost now: boost requested, energy at least the boost cost, and length
    /// above min length + 2. Compared as whole numbers: negative energy never pays a cost, and
    /// min length + 2 cannot wrap.
    /// </summary>
    public static bool CanBoost(bool requested, int energy, ulong boostCost, int length, int minLength) =>
        requested
        && energy >= 0
        && (ulong)energy >= boostCost
        && length > (long)minLength + 2;

    /// <summary>
    /// The most path points a snake keeps: the smaller of head index + 1 and length × points per
    /// section. Taken exactly and then held to the int range.
    /// </summary>
    public static int PointsCap(int headIndex, int length, ulong pointsPerSection)
    {
        var cap = Int128.Min((Int128)headIndex + 1, (Int128)length * pointsPerSection);
        return (int)Int128.Clamp(cap, int.MinValue, int.MaxValue);
    }

    /// <summary>A ratio the server sends in hundredths, as the float the rules use: value / 100 in single precision.</summary>
    public static float RatioFromHundredths(ulong hundredths) => (float)hundredths / 100f;

    /// <summary>The low 32 bits of a received 64-bit value read as a signed integer (2^32 + 10 gives 10).</summary>
    public static int LowSigned32(ulong value) => unchecked((int)value);
}
