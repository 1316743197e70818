namespace Wyrm.Protocol.Records;

/// <summary>The last snapshot id the client took from one server thread.</summary>
public sealed class Thread
{
    /// <summary>The server thread's id, 1 up to the arena's thread count.</summary>
    public uint Id;

    public uint SnapshotId;
}
