namespace Wyrm.Protocol.Records;

/// <summary>SNAKE_INITIALIZED: the player's own snake has been created.</summary>
public struct SnakeInitialized
{
    public uint SnakeId;

    /// <summary>The body's points from the tail to the head.</summary>
    public List<SnakePart>? Parts;

    public uint SnapshotId;

    public uint Energy;
}
