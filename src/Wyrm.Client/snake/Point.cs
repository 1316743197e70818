using System.Numerics;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Snake;

/// <summary>
/// One sample of a snake's path in server units. The path buffer creates its points once and
/// overwrites them in place, so a point is a slot rather than a value.
/// </summary>
public sealed class Point
{
    public int X;

    public int Y;

    public int Angle;

    /// <summary>The move whose step ended on this point, or none.</summary>
    public UserMove? Move;

    /// <summary>(X, Y) in server units.</summary>
    public Vector2 Position2D => new(X, Y);

    /// <summary>The world position: (X / 100, 0, Y / 100).</summary>
    public Vector3 Position3D => new(X / 100f, 0f, Y / 100f);

    public void Set(int x, int y, int angle)
    {
        X = x;
        Y = y;
        Angle = angle;
    }

    public override string ToString() => Move is { } move
        ? $"{{X: {X}, Y: {Y}, Angle: {Angle}, Move: {{Id: {move.Id}, Direction: {move.Direction}, IsBoosted: {move.IsBoosted}}}}}"
        : $"{{X: {X}, Y: {Y}, Angle: {Angle}, Move: null}}";
}
