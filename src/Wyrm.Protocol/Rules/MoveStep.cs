namespace Wyrm.Protocol.Rules;

/// <summary>
/// One planned move: the head's new <paramref name="Angle"/>, the step (<paramref name="Dx"/>,
/// <paramref name="Dy"/>) at that angle, and how many <paramref name="Points"/> the move adds.
/// Point k (1 to Points) lies k steps beyond the head the move started from; with 0 points the
/// move ends on the unchanged head.
/// </summary>
public readonly record struct MoveStep(int Angle, int Dx, int Dy, int Points)
{
    /// <summary>
    /// The k-th point after a head at (x, y). Wraps like the point-by-point int additions it
    /// stands for, so walking and jumping give the same coordinates.
    /// </summary>
    public (int X, int Y) PointAt(int x, int y, int k) => unchecked((x + (k * Dx), y + (k * Dy)));

    /// <summary>The head after the whole move: <see cref="PointAt"/> with k = <see cref="Points"/>.</summary>
    public (int X, int Y) HeadAfter(int x, int y) => PointAt(x, y, Points);
}
