namespace Wyrm.Protocol.Records;

/// <summary>A snake's absolute state in one snapshot.</summary>
public struct SnakeSnapshot
{
    public int X;

    public int Y;

    public int Angle;

    public int Energy;

    /// <summary>The snapshot id.</summary>
    public uint Id;

    public uint SnakeId;
}
