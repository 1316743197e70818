namespace Wyrm.Protocol.Records;

/// <summary>
/// USER_MOVES: the player's pending moves, newest first, and the last snapshot taken from each server
/// thread. Sent every frame, so the sender keeps one instance and refills its lists.
/// </summary>
public sealed class UserMoves
{
    /// <summary>Highest move id taken from a <see cref="MovesReconciliation"/>.</summary>
    public uint LastProcessedServerMoveId;

    public uint SnakeId;

    /// <summary>Id of the newest move, the first element of <see cref="Moves"/>.</summary>
    public uint MaxMoveId;

    public List<UserMove?>? Moves;

    public List<Thread?>? Threads;

    // What a read into this record reuses: the lists, with the moves and threads of the previous read in them.
    // A read resets the fields above and overwrites each reused element whole, so nothing of an earlier
    // message shows through.
    internal List<UserMove?>? SpareMoves;
    internal List<Thread?>? SpareThreads;
}
