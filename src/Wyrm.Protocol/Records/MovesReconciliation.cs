namespace Wyrm.Protocol.Records;

/// <summary>MOVES_RECONCILIATION: the server's verdict on the player's moves.</summary>
public struct MovesReconciliation
{
    /// <summary>The moves the server applied, in its order, every head absolute once decoded.</summary>
    public List<MoveReconciliation>? _Moves;

    /// <summary>Highest client move id the server has received.</summary>
    public uint MaxReceivedMoveId;

    public uint SnakeId;

    public uint Energy;

    public uint Length;

    /// <summary>
    /// <see cref="_Moves"/> by ascending move id, filled when the message is decoded; absent when
    /// <see cref="_Moves"/> is.
    /// </summary>
    public SortedList<uint, MoveReconciliation>? Moves;

    /// <summary>Fills <see cref="Moves"/> from <see cref="_Moves"/>; false when one id occurs twice.</summary>
    public bool BuildMoves()
    {
        if (_Moves is null)
        {
            Moves = null;
            return true;
        }

        // Sorted first and then appended in order: inserting in the server's order would shift the list on
        // every out-of-order id, which a long message could turn into minutes of work.
        var count = _Moves.Count;
        var ids = new uint[count];
        var moves = new MoveReconciliation[count];
        for (var i = 0; i < count; i++)
        {
            moves[i] = _Moves[i];
            ids[i] = moves[i].Id;
        }

        Array.Sort(ids, moves);
        var map = new SortedList<uint, MoveReconciliation>(count);
        for (var i = 0; i < count; i++)
        {
            if (i > 0 && ids[i] == ids[i - 1])
            {
                return false;
            }

            map.Add(ids[i], moves[i]);
        }

        Moves = map;
        return true;
    }
}
