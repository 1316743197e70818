/*
 * Exercises SnakePoints, a fixed-size buffer of points that grows at the head. MoveHead turns the
 * head, steps it forward and ties the move to the point it ends on; MoveHeadToPoint walks to a
 * position given by the server. When the buffer is full, the newest points are copied to the
 * front, and the pending moves passed in must have their pointIndex shifted along with them. The
 * movement tests first Add one point, because a move continues from an existing head.
 */
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Rules;

namespace Wyrm.Client.Tests.Snakes;

public sealed class PathTests
{
    private static readonly ArenaRules Rules = ArenaRules.Fallback;

    // Ten sections of 16 points: the fallback arena's shortest snake.
    private const int KeptPoints = 160;

    /// <summary>
    /// The turn of 5 degrees comes before the steps, and only a result above 360 or below 0 wraps:
    /// 355 left stays 360, while 358 left becomes 3. Each step is the floor of cosine and sine
    /// times 100, so floating-point noise shows: at 360 the sine is a hair below zero and dy is -1,
    /// whereas at 0 it is 0.
    /// </summary>
    [Theory]
    // head angle, direction, boosted -> new angle, step, points (2 a move, 5 boosted)
    [InlineData(0, Direction.DIRECTION_NONE, false, 0, 100, 0, 2)]
    [InlineData(355, Direction.DIRECTION_LEFT, false, 360, 100, -1, 2)]
    [InlineData(358, Direction.DIRECTION_LEFT, false, 3, 99, 5, 2)]
    [InlineData(360, Direction.DIRECTION_LEFT, false, 5, 99, 8, 2)]
    [InlineData(5, Direction.DIRECTION_RIGHT, false, 0, 100, 0, 2)]
    [InlineData(2, Direction.DIRECTION_RIGHT, false, 357, 99, -6, 2)]
    [InlineData(95, Direction.DIRECTION_RIGHT, false, 90, 0, 100, 2)]
    [InlineData(265, Direction.DIRECTION_LEFT, false, 270, -1, -100, 2)]
    [InlineData(180, Direction.DIRECTION_NONE, true, 180, -100, 0, 5)]
    public void MoveHead_AtAngleBoundaries(int angle, Direction direction, bool boosted, int newAngle, int dx, int dy, int points)
    {
        var path = new SnakePoints();
        path.Add(1000, 2000, angle, KeptPoints, null);
        var move = new UserMove { Id = 7, Direction = direction, IsBoosted = boosted };

        path.MoveHead(move, Rules, KeptPoints, null);

        Assert.Equal(points, path.HeadIndex);
        for (var k = 1; k <= points; k++)
        {
            var p = path.Buffer[k];
            Assert.Equal((1000 + (k * dx), 2000 + (k * dy), newAngle), (p.X, p.Y, p.Angle));
        }

        // The link runs both ways, so the move finds the point where it ended and that point finds
        // its move.
        Assert.Same(move, path.GetHead().Move);
        Assert.Equal(path.HeadIndex, move.pointIndex);
    }

    /// <summary>
    /// Speed 50 over base speed 100 yields no whole point, so nothing is appended. The move still
    /// needs a valid pointIndex and gets that of the standing head, 0.
    /// </summary>
    [Fact]
    public void MoveHead_WithNoPoints_LandsOnTheUnchangedHead()
    {
        var path = new SnakePoints();
        path.Add(500, 500, 90, KeptPoints, null);
        var move = new UserMove { Id = 1, Direction = Direction.DIRECTION_LEFT };

        path.MoveHead(move, Rules with { SnakeSpawnSpeed = 50 }, KeptPoints, null);

        Assert.Equal(0, move.pointIndex);
        Assert.Same(move, path.Buffer[0].Move);
        Assert.Equal((500, 500), (path.GetHead().X, path.GetHead().Y));
    }

    [Theory]
    // distance -> points added: d / 100 rounded half to even, at least the target itself
    [InlineData(1000, 10)]
    [InlineData(150, 2)]
    [InlineData(250, 2)]
    [InlineData(350, 4)]
    [InlineData(49, 1)]
    [InlineData(51, 1)]
    [InlineData(0, 1)]
    public void MoveHeadToPoint_StepCounts_RoundHalfEven(int distance, int added)
    {
        var path = new SnakePoints();
        path.Add(0, 0, 0, KeptPoints, null);

        path.MoveHeadToPoint(distance, 0, 0, Rules, KeptPoints, null);

        // The starting point counts too, hence added + 1. Only the points before the last lie on
        // 100-unit steps: 250 gives 100 and 250, while 350 gives 100, 200, 300 and 350.
        Assert.Equal(added + 1, path.Count);
        Assert.Equal((distance, 0, 0), (path.GetHead().X, path.GetHead().Y, path.GetHead().Angle));
        for (var k = 1; k < added; k++)
        {
            Assert.Equal((k * 100, 0), (path.Buffer[k].X, path.Buffer[k].Y));
        }
    }

    [Fact]
    public void MoveHeadToPoint_StepsFollowTheGivenAngle_NotTheLineToTheTarget()
    {
        var path = new SnakePoints();
        path.Add(0, 0, 0, KeptPoints, null);

        // 300 units straight up, but the server says the head points along +X.
        path.MoveHeadToPoint(0, 300, 0, Rules, KeptPoints, null);

        // A distance of 300 makes three points: two steps along the angle, then a jump onto the
        // target.
        Assert.Equal(
            [(0, 0), (100, 0), (200, 0), (0, 300)],
            Enumerable.Range(0, path.Count).Select(i => (path.Buffer[i].X, path.Buffer[i].Y)));
    }

    [Fact]
    public void Add_CountGrowsToTheLengthsPointsAndNeverFalls()
    {
        var path = new SnakePoints();
        for (var i = 0; i < 200; i++)
        {
            path.Add(i, 0, 0, KeptPoints, null);
        }

        Assert.Equal((199, KeptPoints), (path.HeadIndex, path.Count));

        // A shorter snake keeps its points: they age out only through compaction.
        path.Add(200, 0, 0, 16, null);
        Assert.Equal(KeptPoints, path.Count);
        // Each X equals the index the point was added at, so the tail at 200 - 160 + 1 = 41 must
        // read 41.
        Assert.Equal(200 - KeptPoints + 1, path.GetPointsTail()!.X);
    }

    [Fact]
    public void Compaction_AtTheBufferEdge_KeepsThePathAndEveryPendingMovesPoint()
    {
        using var log = new CapturedLog();
        var path = new SnakePoints();
        var pending = new List<UserMove>();
        path.Add(0, 0, 0, KeptPoints, pending);
        var directions = new[] { Direction.DIRECTION_LEFT, Direction.DIRECTION_NONE, Direction.DIRECTION_RIGHT };

        // 12499 moves of 2 points put the head at 24998, one slot short of the end.
        uint id = 0;
        for (; id < 12499; id++)
        {
            MakeMove(id + 1);
        }

        Assert.Equal(24998, path.HeadIndex);
        var before = Snapshot(path.HeadIndex - path.Count + 1, path.Count);
        var pointsOfMoves = pending.ToDictionary(m => m.Id, m => (path.Buffer[m.pointIndex].X, path.Buffer[m.pointIndex].Y));

        // The next move's second point no longer fits: the newest 160 points go to the front.
        var crossing = MakeMove(++id);

        Assert.Contains(log.Entries, e => e is { Level: LogLevel.Error, Line: "[ServerManager] MovePointsToBeginning 24999" });
        Assert.Equal(KeptPoints, path.HeadIndex);
        Assert.Equal(KeptPoints, crossing.pointIndex);
        // The crossing move's first point still fits at 24999 and pushes the oldest of the 160 out
        // of the kept window. So before[1..] lands in slots 0 to 158, that first point in 159 and
        // the second in 160.
        Assert.Equal(before[1..], Snapshot(0, KeptPoints - 1 + 1)[..(KeptPoints - 1)]);
        // At most 40 pending moves of 2 points take up 80 of the 160 kept points, so none may lose
        // its point. The crossing move is missing from pointsOfMoves and skips the position check.
        foreach (var move in pending)
        {
            Assert.InRange(move.pointIndex, 0, path.HeadIndex);
            var point = path.Buffer[move.pointIndex];
            Assert.Equal(move.Id, point.Move!.Id);
            Assert.Equal(move.Direction, point.Move.Direction);
            if (pointsOfMoves.TryGetValue(move.Id, out var where))
            {
                Assert.Equal(where, (point.X, point.Y));
            }
        }

        // The path goes on from there, and later moves find their points too.
        for (var i = 0; i < 30; i++)
        {
            MakeMove(++id);
        }

        Assert.Equal(KeptPoints + 60, path.HeadIndex);
        Assert.All(pending, m => Assert.Equal(m.Id, path.Buffer[m.pointIndex].Move!.Id));

        // The move joins pending only after MoveHead returns, so a compaction inside MoveHead
        // shifts the earlier moves, and the new one gets its index from MoveHead itself.
        UserMove MakeMove(uint moveId)
        {
            var move = new UserMove { Id = moveId, Direction = directions[moveId % 3] };
            path.MoveHead(move, Rules, KeptPoints, pending);
            pending.Add(move);
            if (pending.Count > 40)
            {
                // The server confirms the oldest ones, as it does every few frames.
                pending.RemoveAt(0);
            }

            return move;
        }

        (int X, int Y, int Angle)[] Snapshot(int from, int count) =>
            [.. Enumerable.Range(from, count).Select(i => (path.Buffer[i].X, path.Buffer[i].Y, path.Buffer[i].Angle))];
    }

    /// <summary>
    /// With no real length limit the path fills the whole buffer, so moving it to the front frees
    /// no slot. The three adds past the end must then cost old points, while the head stays at the
    /// last index.
    /// </summary>
    [Fact]
    public void Compaction_OfAPathAsLongAsTheBuffer_KeepsTheNewestPointsAndGoesOn()
    {
        using var log = new CapturedLog();
        var path = new SnakePoints();
        for (var i = 0; i < SnakePoints.MaxLength + 3; i++)
        {
            path.Add(i, 0, 0, int.MaxValue, null);
        }

        Assert.Contains("[ServerManager] Unknown error", log.Lines);
        Assert.Equal(SnakePoints.MaxLength - 1, path.HeadIndex);
        Assert.Equal(SnakePoints.MaxLength + 2, path.GetHead().X);
        // X rises by one per point, so a point lost or repeated between tail and head would break
        // this equality.
        Assert.Equal(path.GetHead().X - path.Count + 1, path.GetPointsTail()!.X);
    }
}
