using Wyrm.Client.Net;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Snake;

/// <summary>
/// The server's verdict on the player's moves: pending moves it applied differently (another
/// direction or boost) are rewound to and replayed in the server's version; every confirmed move
/// is then checked to end on exactly the server's head, and the confirmed ones leave the pending list.
/// </summary>
public sealed partial class PlayerSnakeBehaviour
{
    private MoveReconciliation[] _filteredMoves = [];
    private int _filteredCount;

    /// <summary>Runs one reconciliation; <see cref="IsReconciliating"/> is cleared however it ends.</summary>
    public void ProcessMovesReconciliation(MovesReconciliation message)
    {
        IsReconciliating = true;
        try
        {
            if (_moves.Count == 0 || message.Moves is not { } received)
            {
                return;
            }

            var sorted = FilterMoves(received);
            if (sorted.Length == 0)
            {
                return;
            }

            Stats.Reconciliations++;
            if (GetReconciliationMismatchMove(sorted) is { } mismatch)
            {
                if (ServerManager.ShowLogs)
                {
                    ServerManager.Log("have to recalculate from move " + mismatch.Id + " - mismatching server reconciliation move: " + Describe(mismatch)
                        + ", head path point: " + GetPointByMoveId(mismatch.Id));
                }

                ApplyReconciliationMoves(sorted, mismatch.Id);
                Stats.Rewinds++;
            }

            ReconciliationExtractData(message, sorted);
            ReconciliationControlCheck(message);
            _body.ClearMoves(sorted, _confirmedMoves);
            RecycleConfirmedMoves();
        }
        finally
        {
            IsReconciliating = false;
        }
    }

    /// <summary>
    /// The server's moves within the pending window, in ascending id order. The span is over this snake's
    /// array and is refilled by the next call: a reconciliation arrives every server frame, with a count that
    /// changes from one to the next, so the array only grows and is never made anew for a smaller count.
    /// </summary>
    public ReadOnlySpan<MoveReconciliation> FilterMoves(SortedList<uint, MoveReconciliation> moves)
    {
        if (_moves.Count == 0)
        {
            return [];
        }

        var oldest = _moves[0].Id;
        var newest = _moves[^1].Id;
        var values = moves.Values;
        var count = 0;
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].Id >= oldest && values[i].Id <= newest)
            {
                count++;
            }
        }

        if (_filteredMoves.Length < count)
        {
            _filteredMoves = new MoveReconciliation[Math.Max(count, _filteredMoves.Length * 2)];
        }

        var result = _filteredMoves;
        var k = 0;
        for (var i = 0; i < values.Count; i++)
        {
            if (values[i].Id >= oldest && values[i].Id <= newest)
            {
                result[k++] = values[i];
            }
        }

        // The rest of the array would keep the records of an older message alive.
        Array.Clear(result, count, _filteredCount > count ? _filteredCount - count : 0);
        _filteredCount = count;
        return result.AsSpan(0, count);
    }

    /// <summary>The first server move, in ascending order, whose direction or boost differs from the pending move of its id.</summary>
    public MoveReconciliation? GetReconciliationMismatchMove(ReadOnlySpan<MoveReconciliation> sorted)
    {
        foreach (var server in sorted)
        {
            if (GetMoveById(server.Id) is { } local && (local.Direction != server.Direction || local.IsBoosted != server.IsBoosted))
            {
                return server;
            }
        }

        return null;
    }

    /// <summary>
    /// Rewinds the path to the head before move <paramref name="mismatchMoveId"/>, gives the pending
    /// moves from there the server's direction and boost, and replays them.
    /// </summary>
    public void ApplyReconciliationMoves(ReadOnlySpan<MoveReconciliation> sorted, uint mismatchMoveId)
    {
        var first = GetMoveIndexByMoveId(mismatchMoveId);
        if (first < 0)
        {
            return;
        }

        _points.HeadIndex = RewindIndex(first);

        // The rewound path may be shorter than the valid count says; the tail must stay inside the buffer.
        if (_points.Count > _points.HeadIndex + 1)
        {
            _points.Count = _points.HeadIndex + 1;
        }

        foreach (var server in sorted)
        {
            if (server.Id >= mismatchMoveId && GetMoveById(server.Id) is { } local)
            {
                local.IsBoosted = server.IsBoosted;
                local.Direction = server.Direction;
            }
        }

        for (var i = first; i < _moves.Count; i++)
        {
            MoveHead(_moves[i]);
        }

        _body.RebuildSectionsFromPoints(true);
    }

    /// <summary>Takes the server's counters and energy from the message.</summary>
    public void ReconciliationExtractData(MovesReconciliation message, ReadOnlySpan<MoveReconciliation> sorted)
    {
        if (sorted.Length > 0 && sorted[^1].Id > _server.LastProcessedServerMoveId)
        {
            _server.LastProcessedServerMoveId = sorted[^1].Id;
        }

        if (message.MaxReceivedMoveId > _server.MaxMoveIdReceivedByServer)
        {
            _server.MaxMoveIdReceivedByServer = message.MaxReceivedMoveId;
        }

        UpdateEnergy((int)Math.Min(message.Energy, int.MaxValue));
    }

    /// <summary>Checks, and only logs, that the length and every confirmed head agree with the server.</summary>
    public void ReconciliationControlCheck(MovesReconciliation message)
    {
        var length = _body.GetServerLength();
        if (message.Length != length)
        {
            Stats.LengthMismatches++;
            ServerManager.Log("[ReconciliationControlCheck] wrong length " + message.Length + " and " + length, true);
        }

        if (message.Moves is not { } moves || _moves.Count == 0)
        {
            return;
        }

        var oldest = _moves[0].Id;
        var newest = _moves[^1].Id;
        var values = moves.Values;
        for (var i = 0; i < values.Count; i++)
        {
            var server = values[i];

            // Moves the client has not made yet (the server generated them while it waited) are
            // checked when they come again, after the client's own move of that id exists.
            if (server.Id < oldest || server.Id > newest)
            {
                continue;
            }

            if (GetPointByMoveId(server.Id) is not { } point)
            {
                Stats.Mismatches++;
                ServerManager.Log("Reconciliation Unknown error", true);
                return;
            }

            if (point.Move?.Id != server.Id || point.X != server.Head.X || point.Y != server.Head.Y || point.Angle != server.Head.Angle)
            {
                Stats.Mismatches++;
                ServerManager.Log("error in coordinates after reconciliation, head path point: " + point + ", reconciliation move: " + Describe(server), true);
                return;
            }

            Stats.ConfirmedMoves++;
        }
    }

    private static string Describe(MoveReconciliation move) =>
        $"{{Id: {move.Id}, Direction: {move.Direction}, IsBoosted: {move.IsBoosted}, IsGenerated: {move.IsGenerated}, Head: {{X: {move.Head.X}, Y: {move.Head.Y}, Angle: {move.Head.Angle}}}}}";

    // The head index to rewind to before pending move number `index`: where move M − 1 ended, or,
    // when M − 1 is no longer pending, the point before move M's first point.
    private int RewindIndex(int index)
    {
        if (index > 0)
        {
            return _moves[index - 1].pointIndex;
        }

        var move = _moves[index];
        var step = _body.Rules.PointsPerMove(move.IsBoosted);
        return Math.Max(move.pointIndex - step, 0);
    }
}
