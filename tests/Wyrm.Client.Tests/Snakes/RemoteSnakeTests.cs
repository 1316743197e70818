/*
 * Checks how AISnakeBehaviour turns the server's SpaceDirty messages into the body's head, energy
 * and kept snapshots. A message is either absolute, so its values replace the old ones, or a delta
 * that is added to the snapshot named by ClientSnapshotId, which need not be the newest. Message
 * builds one, ProcessSpaceDirtySnake applies it, and the tests then read the head, points,
 * sections and _snapshots of the body. The order of messages matters, since an accepted result can
 * become the base of a later one.
 */
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Protocol.Records;
using static Wyrm.Client.Tests.Snakes.SnakeFixture;

namespace Wyrm.Client.Tests.Snakes;

public sealed class RemoteSnakeTests
{
    private const uint Id = 7;

    // snapshot id, base snapshot id, absolute?, coord, energy -> expected head and energy after it
    private static readonly (uint Snapshot, uint Basis, bool Abs, int X, int Y, int Angle, int Energy, (int X, int Y, int Angle, int Energy) Head)[] Sequence =
    [
        (5, 0, true, 1000, 2000, 90, 500, (1000, 2000, 90, 500)),
        (6, 5, false, 200, -100, -2, 10, (1200, 1900, 88, 510)),
        (7, 6, false, 0, 300, 271, 0, (1200, 2200, 359, 510)),
        // 359 + 3 stays 362: the sum is used as the server sends it.
        (8, 7, false, 100, 0, 3, 0, (1300, 2200, 362, 510)),
        // Based on a snapshot this snake never had: dropped, the head stays.
        (9, 3, false, 500, 500, 0, 99, (1300, 2200, 362, 510)),
        // An older snapshot that is still kept can be the base.
        (10, 6, false, -200, 0, 0, -10, (1000, 1900, 88, 500)),
        (11, 9, true, 5000, 5000, 45, 1500, (5000, 5000, 45, 1500)),
    ];

    [Fact]
    public void AbsoluteAndDeltaPositions_ReproduceTheServersHeads()
    {
        using var fixture = new SnakeFixture();
        using var log = new CapturedLog();
        var (body, snake) = fixture.Make<AISnakeBehaviour>(Id, [Part(800, 2000, 0), Part(1000, 2000, 0)], 400);

        // The rows share one snake, so each builds on the snapshots left by those before it. Row
        // 10 adds (-200, 0, 0, -10) to snapshot 6, which is (1200, 1900, 88, 510), and not to the
        // newer 8; the result is (1000, 1900, 88, 500).
        foreach (var step in Sequence)
        {
            snake.ProcessSpaceDirtySnake(Message(step.Snapshot, step.Basis, step.Abs, step.X, step.Y, step.Angle, step.Energy));
            fixture.Frame();
            snake.MoveSnake();

            var head = body.GetHead();
            Assert.Equal(step.Head, (head.X, head.Y, head.Angle, body.GetEnergy()));
        }

        // Two rows name a snapshot that is missing, yet one error is expected: row 9 is a delta
        // and fails, while row 11 names the dropped 9 but is absolute and needs no base.
        Assert.Equal(
            ["[ServerManager] cant calculate spaceDirty delta - unknown client base snapshot"],
            log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line));
        Assert.Equal([5u, 6u, 7u, 8u, 10u, 11u], body._snapshots.Keys.Order());
        Assert.Equal((1000, 1900, 88, 500, 10u, Id), Snap(body._snapshots[10]));
        // The length follows the energy of the last row: 1500 at 100 per section gives 15
        // sections.
        Assert.Equal(15, body._sections.Count);
    }

    [Fact]
    public void Delta_FillsTheStretchFromTheOldHeadAlongTheNewAngle()
    {
        using var fixture = new SnakeFixture();
        var (body, snake) = fixture.Make<AISnakeBehaviour>(Id, [Part(1000, 2000, 90)], 500);
        snake.ProcessSpaceDirtySnake(Message(5, 0, true, 1000, 2000, 90, 500));
        var before = body._points.HeadIndex;

        // The new head is (1200, 1900). At 88 degrees a step of 100 units is about (3.5, 99.9), so
        // the point between lands on (1003.5, 2099.9) and is expected with its fractions cut off.
        snake.ProcessSpaceDirtySnake(Message(6, 5, false, 200, -100, -2, 10));

        // 223.6 units: two steps, the first one step at 88 degrees from the old head.
        Assert.Equal(before + 2, body._points.HeadIndex);
        var between = body._points.Buffer[before + 1];
        Assert.Equal((1003, 2099, 88), (between.X, between.Y, between.Angle));
    }

    [Fact]
    public void Delta_AgainstASnapshotNeverHad_ChangesNothing()
    {
        using var fixture = new SnakeFixture();
        using var log = new CapturedLog();
        var (body, snake) = fixture.Make<AISnakeBehaviour>(Id, [Part(0, 0, 0)], 500);
        snake.ProcessSpaceDirtySnake(Message(8, 0, true, 100, 0, 0, 500));
        snake.ProcessSpaceDirtySnake(Message(9, 8, false, 100, 0, 0, 0));
        var head = body._points.HeadIndex;

        // Base 7 is older than the first snapshot this body got, so neither the points nor the
        // energy may move, and 10 must not be kept as a base.
        snake.ProcessSpaceDirtySnake(Message(10, 7, false, 100, 0, 0, 50));

        Assert.Equal(head, body._points.HeadIndex);
        Assert.Equal(500, body.GetEnergy());
        Assert.Equal([8u, 9u], body._snapshots.Keys.Order());
        Assert.Contains("[ServerManager] cant calculate spaceDirty delta - unknown client base snapshot", log.Lines);

        // The next delta on a known base goes on from there.
        snake.ProcessSpaceDirtySnake(Message(11, 9, false, 100, 0, 0, 0));
        // Snapshot 9 stands at X 200, the absolute 100 plus a delta of 100; one more delta of 100
        // gives 300.
        Assert.Equal(300, body.GetHead().X);
    }

    [Fact]
    public void Snapshots_KeepWhatTheServerMayStillName_AndNoMore()
    {
        using var fixture = new SnakeFixture();
        using var log = new CapturedLog();
        var (body, snake) = fixture.Make<AISnakeBehaviour>(Id, [Part(0, 0, 0)], 500);
        snake.ProcessSpaceDirtySnake(Message(1, 0, true, 0, 0, 0, 500));

        // The server bases each delta on a snapshot the client acknowledged a few frames ago.
        for (uint s = 2; s <= 2000; s++)
        {
            // Up to message 7 the base is the absolute snapshot 1; from 8 on it trails by six, so
            // message 2000 is based on 1994.
            snake.ProcessSpaceDirtySnake(Message(s, s > 7 ? s - 6 : 1, false, 10, 0, 0, 0));
        }

        Assert.Empty(log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).Distinct());
        // The upper bound shows that old snapshots are dropped during the run, while the empty
        // error list above shows that none was dropped too early.
        Assert.InRange(body._snapshots.Count, 1, (2 * (int)AISnakeBehaviour.SNAPSHOT_KEEP_MARGIN) + 1);
        // 1994 is the last base named; the 100 ids checked start SNAPSHOT_KEEP_MARGIN below it.
        Assert.All(Enumerable.Range(1994 - (int)AISnakeBehaviour.SNAPSHOT_KEEP_MARGIN, 100), s => Assert.True(body._snapshots.ContainsKey((uint)s)));
    }

    [Fact]
    public void Message_WithoutThisSnake_IsIgnored()
    {
        using var fixture = new SnakeFixture();
        var (body, snake) = fixture.Make<AISnakeBehaviour>(Id, [Part(0, 0, 0)], 500);
        var message = new SpaceDirty { _Snakes = [new SnakePosition { Id = Id + 1, IsAbs = true }], SnapshotId = 2 };
        message.BuildSnakes();

        snake.ProcessSpaceDirtySnake(message);

        Assert.Empty(body._snapshots);
    }

    private static SpaceDirty Message(uint snapshot, uint basis, bool abs, int x, int y, int angle, int energy)
    {
        // The first entry belongs to another snake and sits at (-1, -1), so picking a position by
        // its place in the list instead of by id would show up in the expected heads.
        var message = new SpaceDirty
        {
            SnapshotId = snapshot,
            ClientSnapshotId = basis,
            ThreadId = 1,
            _Snakes =
            [
                new SnakePosition { Id = Id + 100, IsAbs = true, Coord = new SnakePart { X = -1, Y = -1 } },
                new SnakePosition { Id = Id, IsAbs = abs, Coord = new SnakePart { X = x, Y = y, Angle = angle }, Energy = energy },
            ],
        };
        Assert.True(message.BuildSnakes());
        return message;
    }

    private static (int, int, int, int, uint, uint) Snap(SnakeSnapshot s) => (s.X, s.Y, s.Angle, s.Energy, s.Id, s.SnakeId);
}
