using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Client.Snake;

/// <summary>The player's exchange state with the game server; made for every snake.</summary>
public sealed class SnakeServer
{
    /// <summary>The highest move id the server has reconciled.</summary>
    public uint LastProcessedServerMoveId;

    /// <summary>The highest move id the server says it received.</summary>
    public uint MaxMoveIdReceivedByServer;

    public uint BaseMoveSnapshotId;

    /// <summary>Grows by one per applied move of the player.</summary>
    public uint LocalSnapshotId;

    /// <summary>One record per server thread: the newest world delta applied from it.</summary>
    public List<Thread> Threads = [];
}
