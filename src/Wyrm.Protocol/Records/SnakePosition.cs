namespace Wyrm.Protocol.Records;

/// <summary>Where one snake's head is in a <see cref="SpaceDirty"/>.</summary>
public struct SnakePosition
{
    public uint Id;

    public SnakePart Coord;

    /// <summary>True when <see cref="Coord"/> and <see cref="Energy"/> are absolute, false for deltas.</summary>
    public bool IsAbs;

    public int Energy;
}
