/*
 * Checks how the player's predicted moves are settled against the moves the server reports back.
 * ServerMoves works out the server's side independently, Message wraps a range of it, and Pending
 * runs frames until moves 1 to 14 exist, by default confirming 1 to 9 so that 10 to 14 wait. The
 * tests then hand over a message or run more frames, and look at the pending list, the head and
 * the counters. A matching move is simply trimmed; a differing one rewinds the path and replays
 * what follows. Frames have to run before a message, since it can only confirm moves already made.
 */
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.Snakes;

/// <summary>
/// The player's snake placed along +x with its head at (1000, 0), making straight moves of two
/// 100-unit points each (the fallback arena: spawn speed 200 over base speed 100). The server's
/// heads are worked out here from the step rule itself: dx = floor(cos a × 100), dy = floor(sin a × 100).
/// </summary>
public sealed class ReconciliationTests
{
    /// <summary>
    /// Flooring differs from truncation below zero: 5 degrees gives (99, 8), but -5 gives (99, -9)
    /// where a plain cast would give -8.
    /// </summary>
    private static (int X, int Y) Step(int angle)
    {
        var r = angle * Math.PI / 180.0;
        return ((int)Math.Floor(Math.Cos(r) * 100), (int)Math.Floor(Math.Sin(r) * 100));
    }

    /// <summary>
    /// The server's heads of moves 1 to <paramref name="last"/>, each turning as <paramref name="turn"/> says and
    /// boosted (five points instead of two: boost speed 500 over base speed 100) where <paramref name="boost"/> says.
    /// </summary>
    private static Dictionary<uint, MoveReconciliation> ServerMoves(uint last, Func<uint, Direction> turn, Func<uint, bool>? boost = null)
    {
        var result = new Dictionary<uint, MoveReconciliation>();
        int x = 1000, y = 0, angle = 0;
        for (uint id = 1; id <= last; id++)
        {
            var direction = turn(id);
            var boosted = boost?.Invoke(id) ?? false;
            var points = boosted ? 5 : 2;
            // The angle is not wrapped here, so the turns asked for must keep it between 0 and 360
            // to agree with the angles in the player's path.
            angle += direction == Direction.DIRECTION_LEFT ? 5 : direction == Direction.DIRECTION_RIGHT ? -5 : 0;
            var (dx, dy) = Step(angle);
            x += points * dx;
            y += points * dy;
            result[id] = new MoveReconciliation { Id = id, Direction = direction, IsBoosted = boosted, Head = new SnakePart { X = x, Y = y, Angle = angle } };
        }

        return result;
    }

    /// <summary>
    /// Both ends of the range are included, and each id in it must be a key of the given moves. A
    /// maxReceived of 0 means "same as the last move", so a received count of zero cannot be asked
    /// for.
    /// </summary>
    private static MovesReconciliation Message(Dictionary<uint, MoveReconciliation> moves, uint from, uint to, uint maxReceived = 0)
    {
        var message = new MovesReconciliation
        {
            _Moves = [.. Enumerable.Range((int)from, (int)(to - from + 1)).Select(i => moves[(uint)i])],
            MaxReceivedMoveId = maxReceived == 0 ? to : maxReceived,
            SnakeId = 1,
            Energy = 1500,
            Length = 15,
        };
        message.BuildMoves();
        return message;
    }

    /// <summary>The player with moves 1 to 14 made; 1 to 9 confirmed when <paramref name="confirmToNine"/>.</summary>
    private static PlayerSnakeBehaviour Pending(RegistryFixture fixture, Dictionary<uint, MoveReconciliation> straight, bool confirmToNine = true)
    {
        var player = fixture.PlacePlayer();
        for (var i = 0; i < 15; i++)
        {
            fixture.Frame();
        }

        // The first frame after placement makes no move, so 15 frames give 14.
        Assert.Equal(Enumerable.Range(1, 14).Select(i => (uint)i), player._moves.Select(m => m.Id));
        if (confirmToNine)
        {
            fixture.Registry.OnMovesReconciliationEvent(Message(straight, 1, 9));
        }

        return player;
    }

    [Fact]
    public void ExactConfirmation_TrimsThePendingMovesWithoutARewind()
    {
        using var fixture = new RegistryFixture();
        var straight = ServerMoves(14, _ => Direction.DIRECTION_NONE);
        var player = Pending(fixture, straight);

        fixture.Registry.OnMovesReconciliationEvent(Message(straight, 10, 12));

        Assert.Equal([13u, 14u], player._moves.Select(m => m.Id));
        Assert.Equal(12u, player._server.LastProcessedServerMoveId);
        // Twelve confirmed moves are nine from Pending and three from this message.
        Assert.Equal((0L, 0L, 12L), (player.Stats.Rewinds, player.Stats.Mismatches, player.Stats.ConfirmedMoves));
        Assert.False(player.IsReconciliating);
    }

    [Fact]
    public void ConfirmationsOneAfterAnother_EachTrimsItsOwnMoves()
    {
        // Every server frame brings one; equal sizes in a row refill the same filtered moves.
        using var fixture = new RegistryFixture();
        var straight = ServerMoves(14, _ => Direction.DIRECTION_NONE);
        var player = Pending(fixture, straight);

        fixture.Registry.OnMovesReconciliationEvent(Message(straight, 10, 11));
        Assert.Equal([12u, 13u, 14u], player._moves.Select(m => m.Id));
        fixture.Registry.OnMovesReconciliationEvent(Message(straight, 12, 13));
        Assert.Equal([14u], player._moves.Select(m => m.Id));
        // Move 13 arrives a second time, is no longer pending and must not be counted again: 9 + 2
        // + 2 + 1 = 14.
        fixture.Registry.OnMovesReconciliationEvent(Message(straight, 13, 14));

        Assert.Empty(player._moves);
        Assert.Equal(14u, player._server.LastProcessedServerMoveId);
        Assert.Equal((0L, 0L, 14L), (player.Stats.Rewinds, player.Stats.Mismatches, player.Stats.ConfirmedMoves));
    }

    /// <summary>
    /// Eleven straight moves bring the head to x = 3200. A left turn at move 12 makes the six
    /// points after it steps of (99, 8), which gives 3200 + 594 = 3794 and y = 48. A boost there
    /// lays 5 + 2 + 2 = 9 points of 100 instead, which gives 4100.
    /// </summary>
    [Theory]
    // the server's move 12, where the player predicted a straight unboosted one -> points from move 11 to 14, head after
    [InlineData(Direction.DIRECTION_LEFT, false, 6, 3794, 48, 5)]
    [InlineData(Direction.DIRECTION_NONE, true, 9, 4100, 0, 0)]
    public void DifferingMove_RewindsToThePreviousMoveAndReplaysInTheServersVersion(Direction direction, bool boosted, int points, int x, int y, int angle)
    {
        using var fixture = new RegistryFixture();
        using var log = new CapturedLog();
        var straight = ServerMoves(14, _ => Direction.DIRECTION_NONE);
        var player = Pending(fixture, straight);
        var changed = ServerMoves(14, id => id == 12 ? direction : Direction.DIRECTION_NONE, id => id == 12 && boosted);
        // Move 10 is the oldest pending one, so index 1 is move 11. It is read before the message,
        // which trims it from the list.
        var move11 = player._moves[1].pointIndex;

        fixture.Registry.OnMovesReconciliationEvent(Message(changed, 10, 12));

        Assert.Equal([13u, 14u], player._moves.Select(m => m.Id));
        // Index 1 is now move 14. Counting its point from that of move 11 shows that the replay
        // wrote over the wrongly predicted points and did not append behind them.
        Assert.Equal(move11 + points, player._moves[1].pointIndex);
        var head = player.GetHead();
        Assert.Equal((changed[14].Head.X, changed[14].Head.Y, angle), (head.X, head.Y, head.Angle));
        Assert.Equal((x, y), (head.X, head.Y));
        // A corrected prediction counts as one rewind and leaves Mismatches at zero.
        Assert.Equal((1L, 0L), (player.Stats.Rewinds, player.Stats.Mismatches));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && (e.Line.Contains("reconciliation", StringComparison.OrdinalIgnoreCase) || e.Line.Contains("not found")));
    }

    /// <summary>
    /// No pending move precedes move 10, so there is none whose point could serve as the place to
    /// rewind to; the path has to go back to where move 9 ended. Nine straight moves reach x =
    /// 2800, and ten points of (99, 8) then end at (3790, 80).
    /// </summary>
    [Fact]
    public void DifferingOldestMove_RewindsToThePointBeforeIt()
    {
        using var fixture = new RegistryFixture();
        var straight = ServerMoves(14, _ => Direction.DIRECTION_NONE);
        var player = Pending(fixture, straight);

        // Move 9 is confirmed and gone; move 10 is the oldest pending one.
        var turned = ServerMoves(14, id => id == 10 ? Direction.DIRECTION_LEFT : Direction.DIRECTION_NONE);
        fixture.Registry.OnMovesReconciliationEvent(Message(turned, 9, 11));

        Assert.Equal([12u, 13u, 14u], player._moves.Select(m => m.Id));
        var head = player.GetHead();
        Assert.Equal((turned[14].Head.X, turned[14].Head.Y, turned[14].Head.Angle), (head.X, head.Y, head.Angle));
        Assert.Equal((1L, 0L), (player.Stats.Rewinds, player.Stats.Mismatches));
        Assert.False(player.IsReconciliating);
    }

    [Fact]
    public void StaleOrLowerCounts_ChangeNothing()
    {
        using var fixture = new RegistryFixture();
        var straight = ServerMoves(14, _ => Direction.DIRECTION_NONE);
        var player = Pending(fixture, straight);
        player._server.MaxMoveIdReceivedByServer = 13;

        // Every move below the oldest pending one, and a lower received count.
        fixture.Registry.OnMovesReconciliationEvent(Message(straight, 3, 8, maxReceived: 11));

        Assert.Equal(Enumerable.Range(10, 5).Select(i => (uint)i), player._moves.Select(m => m.Id));
        // Neither number may fall: the message ends at move 8 while 9 is already processed, and it
        // reports 11 received while 13 is already known.
        Assert.Equal((9u, 13u), (player._server.LastProcessedServerMoveId, player._server.MaxMoveIdReceivedByServer));
    }

    /// <summary>
    /// Unconfirmed and unreceived are different things: moves 10 to 14 all wait for confirmation,
    /// but 10 to 12 have reached the server, so only 14 and 13 go out again.
    /// </summary>
    [Fact]
    public void Sending_CarriesTheMovesTheServerHasNotReceived_NewestFirst()
    {
        using var fixture = new RegistryFixture();
        var player = Pending(fixture, ServerMoves(14, _ => Direction.DIRECTION_NONE));
        player._server.MaxMoveIdReceivedByServer = 12;

        // A frame too short for a move still sends.
        fixture.Frame(0d);

        var sent = player.OutgoingMoves;
        Assert.Equal([14u, 13u], sent.Moves!.Select(m => m!.Id));
        Assert.Equal(14u, sent.MaxMoveId);
        Assert.Equal(9u, sent.LastProcessedServerMoveId);
        Assert.Equal([1u], sent.Threads!.Select(t => t!.Id));
    }

    /// <summary>
    /// One frame of 50 ms must yield three moves and not a single long one. The held Up key reads
    /// as a left turn; both it and the boost show in moves 2 and 3 but not in move 1.
    /// </summary>
    [Theory]
    // held from the start: a turn key, the boost -> moves 1, 2 and 3 as (direction, boosted)
    [InlineData(false, false, "NONE -, NONE -, NONE -")]
    [InlineData(true, true, "NONE -, LEFT +, LEFT +")]
    public void FrameTime_BecomesMovesAtTheServersFrameDuration_TheFirstIgnoringTheInput(bool turn, bool boost, string moves)
    {
        using var fixture = new RegistryFixture();
        var joystick = new Node("Joystick", null, fixture.Scene).AddComponent<VariableJoystick>();
        InputManager.Initialize(joystick);
        var keys = new InputState();
        keys.SetKey(Key.Up, turn);
        Input.Apply(keys);
        try
        {
            var player = fixture.PlacePlayer();
            player._body._userInput.IsBoosted = boost;
            // The first frame makes no moves, so the list is empty when the 50 ms frame begins.
            fixture.Frame();
            Assert.Empty(player._moves);

            fixture.Frame(0.050);

            Assert.Equal([1u, 2u, 3u], player._moves.Select(m => m.Id));
            Assert.Equal(moves, string.Join(", ", player._moves.Select(m => $"{m.Direction.ToString()["DIRECTION_".Length..]} {(m.IsBoosted ? '+' : '-')}")));
        }
        finally
        {
            // Input is static, so without this the held key would carry over into other tests,
            // even after a failed assertion.
            Input.Reset();
        }
    }

    /// <summary>
    /// Once the list is empty, the next id cannot be read off the last pending move, yet it must be
    /// 15 to stay in step with the server's numbering. The head is then at 1000 + 15 × 200 = 4000.
    /// </summary>
    [Fact]
    public void MoveIds_GoOnAfterEveryPendingMoveWasConfirmed()
    {
        using var fixture = new RegistryFixture();
        var straight = ServerMoves(16, _ => Direction.DIRECTION_NONE);
        var player = Pending(fixture, straight, confirmToNine: false);
        fixture.Registry.OnMovesReconciliationEvent(Message(straight, 1, 14));
        Assert.Empty(player._moves);

        fixture.Frame();

        Assert.Equal([15u], player._moves.Select(m => m.Id));
        var head = player.GetHead();
        Assert.Equal((straight[15].Head.X, straight[15].Head.Y), (head.X, head.Y));
    }

    /// <summary>
    /// Records of confirmed moves are filled again for new ones, so an id or pointIndex left over
    /// from earlier use would show here. 14 moves plus 120 frames reach id 134, which the 160
    /// server moves cover.
    /// </summary>
    [Fact]
    public void ConfirmedMoves_AreReused_WithoutChangingIdsPointsOrWhatIsSent()
    {
        using var fixture = new RegistryFixture();
        var straight = ServerMoves(160, _ => Direction.DIRECTION_NONE);
        var player = Pending(fixture, straight, confirmToNine: false);
        // Compares by reference, because what counts is how many distinct objects were used, not
        // how many differ in content.
        var seen = new HashSet<UserMove>(ReferenceEqualityComparer.Instance);
        for (var frame = 0; frame < 120; frame++)
        {
            // The server lags two moves behind and confirms everything before them, as in a game.
            var newest = player._moves[^1].Id;
            fixture.Registry.OnMovesReconciliationEvent(Message(straight, 1, newest - 2));
            fixture.Frame();

            var pending = player._moves;
            // With newest at 14, the server confirms up to 12 and the frame adds 15, so 13 to 15
            // are pending.
            Assert.Equal(Enumerable.Range((int)newest - 1, pending.Count).Select(i => (uint)i), pending.Select(m => m.Id));
            Assert.All(pending, m => Assert.Equal(m.Id, player._points.Buffer[m.pointIndex].Move!.Id));
            // The message reports its own last move as the highest received, so the pending moves
            // are exactly those still to be sent.
            Assert.Equal(pending.Select(m => m.Id).Reverse(), player.OutgoingMoves.Moves!.Select(m => m!.Id));
            seen.UnionWith(pending);
        }

        Assert.Equal(0, player.Stats.Mismatches);
        Assert.Equal(0, player.Stats.Rewinds);
        var head = player.GetHead();
        var last = player._moves[^1].Id;
        Assert.Equal((straight[last].Head.X, straight[last].Head.Y), (head.X, head.Y));

        // 134 moves went through a pending list never longer than a few: the records were filled again.
        Assert.InRange(seen.Count, 1, 20);
    }
}
