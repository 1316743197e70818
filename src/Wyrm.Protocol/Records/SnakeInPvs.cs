namespace Wyrm.Protocol.Records;

/// <summary>SNAKE_IN_PVS: another snake has entered the view.</summary>
public struct SnakeInPvs
{
    public uint SnakeId;

    public uint SnapshotId;

    /// <summary>The body's points from the tail to the head.</summary>
    public List<SnakePart>? Parts;

    public SnakeProfile Profile;

    public uint Energy;
}
