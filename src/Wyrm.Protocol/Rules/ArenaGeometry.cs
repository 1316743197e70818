namespace Wyrm.Protocol.Rules;

/// <summary>
/// Angle and distance helpers of the arena. Client and server both measure with these, so the
/// precision of each (double here, single there) is part of the rule, not a detail.
/// </summary>
public static class ArenaGeometry
{
    // Degrees-from-radians uses the single-precision constant on purpose: the game's servers
    // convert with it, and with an exact 180/π some results land one whole degree lower
    // (π/6 gives 29.999... instead of 30.0000003).
    private const float RadiansToDegreesSingle = (float)(180.0 / Math.PI);

    /// <summary>Degrees × π / 180 in double precision, in that order of operations.</summary>
    public static double DegreesToRadians(double degrees) => degrees * Math.PI / 180.0;

    /// <summary>Radians × (180/π as a float), truncated toward zero to whole degrees.</summary>
    public static int RadiansToDegrees(double radians) => (int)(radians * RadiansToDegreesSingle);

    /// <summary>
    /// Whole degrees of the vector from (x, y) to (x1, y1), counterclockwise from +X, truncated,
    /// with 360 added to negative results, so the result lies in 0..359.
    /// </summary>
    public static int GetDegreesAngle(int x, int y, int x1, int y1)
    {
        // Differences in double: an int subtraction could wrap for points far apart.
        var degrees = RadiansToDegrees(Math.Atan2((double)y1 - y, (double)x1 - x));
        return degrees < 0 ? degrees + 360 : degrees;
    }

    /// <summary>
    /// Euclidean distance in single precision: each coordinate is taken as a float first, then
    /// differences, squares, sum and root are all float operations.
    /// </summary>
    public static float GetDistance(float x, float y, float x1, float y1)
    {
        var dx = x - x1;
        var dy = y - y1;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }
}
