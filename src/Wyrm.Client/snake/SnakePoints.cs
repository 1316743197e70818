using Wyrm.Client.Net;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Rules;

namespace Wyrm.Client.Snake;

/// <summary>
/// A snake's path: a ring-less buffer of <see cref="MaxLength"/> points, newest at
/// <see cref="HeadIndex"/>, of which the last <see cref="Count"/> are valid. The points are made
/// once and overwritten; when the head reaches the end the valid points are copied back to the
/// front (compaction), which is the only step that allocates.
/// </summary>
public sealed class SnakePoints
{
    /// <summary>Slots in the buffer.</summary>
    public const int MaxLength = 25000;

    /// <summary>Every slot, created with the buffer.</summary>
    public readonly Point[] Buffer;

    /// <summary>Index of the newest point (the head).</summary>
    public int HeadIndex;

    /// <summary>Valid points ending at the head; the tail point is at HeadIndex − Count + 1.</summary>
    public int Count;

    public SnakePoints()
    {
        Buffer = new Point[MaxLength];
        for (var i = 0; i < Buffer.Length; i++)
        {
            Buffer[i] = new Point();
        }
    }

    /// <summary>The index of the oldest valid point.</summary>
    public int TailIndex => HeadIndex - Count + 1;

    /// <summary>The head point, or none while the buffer holds no point.</summary>
    public Point? GetPointsHead() => Count > 0 ? Buffer[HeadIndex] : null;

    /// <summary>The slot at <see cref="HeadIndex"/>, valid or not.</summary>
    public Point GetHead() => Buffer[HeadIndex];

    /// <summary>The tail point, or none while the buffer holds no point.</summary>
    public Point? GetPointsTail() => Count > 0 ? Buffer[TailIndex] : null;

    /// <summary>Back to an empty path with every slot at (0, 0), angle 0 and no move, as a fresh buffer.</summary>
    public void Clear()
    {
        HeadIndex = 0;
        Count = 0;
        foreach (var point in Buffer)
        {
            point.Set(0, 0, 0);
            point.Move = null;
        }
    }

    /// <summary>
    /// Appends a point at the head. <paramref name="keptPoints"/> is how many points the snake's
    /// length keeps (sections × points per section): <see cref="Count"/> grows toward the smaller
    /// of that and HeadIndex + 1 and never falls. The move reference of the written slot stays as
    /// it was. <paramref name="pendingMoves"/> are shifted along if the buffer compacts.
    /// </summary>
    public void Add(int x, int y, int angle, int keptPoints, List<UserMove>? pendingMoves)
    {
        if (Count > 0)
        {
            if (HeadIndex + 1 >= MaxLength)
            {
                MovePointsToBeginning(pendingMoves);
            }

            HeadIndex++;
        }

        Buffer[HeadIndex].Set(x, y, angle);
        if (Count < Math.Min(HeadIndex + 1, keptPoints))
        {
            Count++;
        }
    }

    /// <summary>
    /// One move step with the shared integer rules: turn the head's angle by the move's direction,
    /// add the move's points one step apart at the new angle, and attach the move to the new head
    /// (its point index names that head). With no points the move lands on the unchanged head.
    /// </summary>
    public void MoveHead(UserMove move, in ArenaRules rules, int keptPoints, List<UserMove>? pendingMoves)
    {
        var step = rules.PlanMove(GetHead().Angle, (byte)move.Direction, move.IsBoosted);
        for (var k = 0; k < step.Points; k++)
        {
            var previous = GetHead();
            var (x, y) = step.PointAt(previous.X, previous.Y, 1);
            Add(x, y, step.Angle, keptPoints, pendingMoves);
        }

        var end = GetHead();
        end.Move = move;
        move.pointIndex = HeadIndex;
    }

    /// <summary>
    /// Moves the head to a point the server gave: one step per 100 units of distance (rounded half
    /// to even), the steps before the last following <paramref name="angle"/> from the old head,
    /// then the point itself exactly.
    /// </summary>
    public void MoveHeadToPoint(int x, int y, int angle, in ArenaRules rules, int keptPoints, List<UserMove>? pendingMoves)
    {
        if (GetPointsHead() is { } head)
        {
            var between = SnakeRules.IntermediatePointsToPoint(head.X, head.Y, x, y);
            if (between > 0)
            {
                var (dx, dy) = rules.StepDelta(angle);
                for (var k = 0; k < between; k++)
                {
                    var previous = GetHead();
                    Add(unchecked(previous.X + dx), unchecked(previous.Y + dy), angle, keptPoints, pendingMoves);
                }
            }
        }

        Add(x, y, angle, keptPoints, pendingMoves);
    }

    /// <summary>
    /// Copies the valid points, oldest first, to the front of the buffer and puts the head after
    /// them. Every pending move's point index moves by the same offset, so it still names the
    /// point its step ended on.
    /// </summary>
    public void MovePointsToBeginning(List<UserMove>? pendingMoves)
    {
        var oldHead = HeadIndex;
        if (Count > MaxLength - 1)
        {
            // A path as long as the whole buffer leaves no slot for the next point: keep the
            // newest ones and drop the oldest, rather than running the head off the end.
            ServerManager.Log("Unknown error", true);
            Count = MaxLength - 1;
        }

        var offset = HeadIndex - Count + 1;
        for (var i = 0; i < Count; i++)
        {
            var source = Buffer[offset + i];
            var target = Buffer[i];
            target.Set(source.X, source.Y, source.Angle);
            target.Move = source.Move is { } move
                ? new UserMove { Id = move.Id, Direction = move.Direction, IsBoosted = move.IsBoosted, pointIndex = i }
                : null;
        }

        HeadIndex = Count - 1;
        if (pendingMoves is not null)
        {
            foreach (var move in pendingMoves)
            {
                // A move older than the kept points has lost its point; the oldest kept one is
                // the nearest that still exists.
                move.pointIndex = Math.Max(move.pointIndex - offset, 0);
            }
        }

        ServerManager.Log("MovePointsToBeginning " + oldHead, true);
    }
}
