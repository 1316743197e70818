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

        var map = new SortedList<uint, MoveReconciliation>(_Moves.Count);
        foreach (var move in _Moves)
        {
            if (!map.TryAdd(move.Id, move))
            {
                return false;
            }
        }

        Moves = map;
        return true;
    }
}
