using Wyrm.Client.Net;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Snake;

public abstract partial class SnakeBody
{
    /// <summary>Appends one point at the head.</summary>
    public void AddPoint(int x, int y, int angle) => _points.Add(x, y, angle, KeptPoints(), _moves);

    /// <summary>One move step (turn, points, move attached to the new head) with this arena's rules.</summary>
    public void MoveHead(UserMove move) => _points.MoveHead(move, Rules, KeptPoints(), _moves);

    /// <summary>Moves the head to a point the server gave, filling the stretch in between.</summary>
    public void MoveHeadToPoint(int x, int y, int angle) => _points.MoveHeadToPoint(x, y, angle, Rules, KeptPoints(), _moves);

    public Point? GetPointsHead() => _points.GetPointsHead();

    public Point GetHead() => _points.GetHead();

    public Point? GetPointsTail() => _points.GetPointsTail();

    public int GetPointsTailIndex() => _points.TailIndex;

    /// <summary>The most points the path keeps now: the smaller of HeadIndex + 1 and length × points per section.</summary>
    public int GetPointsCount() => _rules.PointsCap(_points.HeadIndex, GetServerLength());

    /// <summary>The direction of the oldest pending move (none without one).</summary>
    public Direction GetDirection() => _moves.Count > 0 ? _moves[0].Direction : Direction.DIRECTION_NONE;

    /// <summary>Sets the direction of the head point's move, when it has one.</summary>
    public void SetDirection(Direction direction)
    {
        if (_points.GetHead().Move is { } move)
        {
            move.Direction = direction;
        }
    }

    /// <summary>The oldest pending move, or none.</summary>
    public UserMove? GetLastLocalMove() => _moves.Count > 0 ? _moves[0] : null;

    public static UserMove GetDefaultMove() => new() { Id = 0, Direction = Direction.DIRECTION_NONE, IsBoosted = false };

    /// <summary>
    /// The index in the pending moves of move <paramref name="id"/> (ids are consecutive), or −1
    /// with an error log when it is outside the pending window.
    /// </summary>
    public int GetMoveIndexByMoveId(uint id)
    {
        var headMove = _points.GetHead().Move;
        if (_moves.Count == 0 || headMove is null || id > headMove.Id || id < _moves[0].Id)
        {
            ServerManager.Log("move not found by id " + id, true);
            return -1;
        }

        var index = (long)id - headMove.Id - 1 + _moves.Count;
        if (index < 0 || index >= _moves.Count)
        {
            ServerManager.Log("move not found by id " + id, true);
            return -1;
        }

        return (int)index;
    }

    /// <summary>
    /// Drops every pending move up to and including the highest id the server reconciled; the dropped
    /// moves are appended to <paramref name="dropped"/> when one is given, so their owner can reuse them.
    /// </summary>
    public void ClearMoves(ReadOnlySpan<MoveReconciliation> sorted, List<UserMove>? dropped = null)
    {
        if (_moves.Count == 0 || sorted.Length == 0)
        {
            return;
        }

        var last = sorted[^1].Id;
        if (last < _moves[0].Id)
        {
            return;
        }

        var drop = 0;
        while (drop < _moves.Count && _moves[drop].Id <= last)
        {
            drop++;
        }

        if (dropped is not null)
        {
            for (var i = 0; i < drop; i++)
            {
                dropped.Add(_moves[i]);
            }
        }

        _moves.RemoveRange(0, drop);
    }

    // Points the path keeps for the current length: sections × points per section, held to int.
    private int KeptPoints()
    {
        var kept = (ulong)Math.Max(GetServerLength(), 0) * _rules.MaxHeadMoves;
        return kept > int.MaxValue ? int.MaxValue : (int)kept;
    }

    // The path from the server's parts, tail first: the first part is placed, each later one is
    // reached with the head-to-point walk; a part on the current head adds nothing.
    private void InitializePlayer(SnakePart[] parts)
    {
        _points.HeadIndex = 0;
        _points.Count = 0;
        foreach (var part in parts)
        {
            if (GetPointsHead() is null)
            {
                AddPoint(part.X, part.Y, part.Angle);
                continue;
            }

            var head = GetHead();
            if (head.X == part.X && head.Y == part.Y)
            {
                continue;
            }

            MoveHeadToPoint(part.X, part.Y, part.Angle);
        }

        _points.Buffer[0].Move = GetDefaultMove();
        RebuildSectionsFromPoints(true);
    }
}
