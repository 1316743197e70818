/*
 * Plays scripted moves against an arena server and checks the reconciliation messages that come
 * back. In each test a player joins, sends moves, lets the server run frames and then waits for a
 * MOVES_RECONCILIATION message to inspect. Where heads are predicted, the prediction starts at the
 * head of the join's answer and goes through the step rules held here, so a mismatch means client
 * and server would drift apart. Order matters: moves are sent before the frames that should apply
 * them, since a frame with no client move leads to waiting and generated moves instead.
 */
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Rules;

namespace Wyrm.LocalServer.Tests;

public sealed class MoveTests
{
    /// <summary>
    /// Used to predict what the server does, so these numbers must agree with the rules of the
    /// arena under test; otherwise the predicted heads, boosts and lengths differ although the
    /// server is right.
    /// </summary>
    private static readonly ArenaRules Rules = ArenaRules.FromReceived(100, 200, 500, 5, 10, 1, 10, 16, 100);

    /// <summary>
    /// Replays the six moves locally, one step at a time, and compares each result with the
    /// server's. Turns both ways, straight steps and two boost requests are mixed, so a wrong order
    /// or a skipped move shows in the heads that follow.
    /// </summary>
    [Fact]
    public async Task Moves_AreAppliedInOrderAndReconciledWithTheSharedStepRulesHeads()
    {
        await using var server = await ArenaServer.StartAsync(o => o.Arena.SpawnEnergy = 3000);
        await using var player = await server.JoinAsync();
        (Direction, bool)[] moves =
        [
            (Direction.DIRECTION_LEFT, false), (Direction.DIRECTION_LEFT, false), (Direction.DIRECTION_NONE, true),
            (Direction.DIRECTION_RIGHT, false), (Direction.DIRECTION_RIGHT, true), (Direction.DIRECTION_NONE, false),
        ];

        // Every move is there before the frames run, so the server applies one client move per frame.
        await player.SendMovesAsync(moves);
        await server.FrameAfterAsync();
        // The call before has run the frame for the first move; these five take the other five.
        server.Frames(moves.Length - 1);

        // The player has reported no processed move, so applied moves pile up in the list; waiting
        // for six passes over verdicts sent after earlier frames.
        var verdict = await player.Client.WaitForAsync<MovesReconciliation>(
            ServerResponseCode.MOVES_RECONCILIATION, m => m._Moves?.Count == moves.Length);
        Assert.Equal(player.SnakeId, verdict.SnakeId);
        Assert.Equal((uint)moves.Length, verdict.MaxReceivedMoveId);

        // Parts runs from tail to head, so the last part is where the prediction starts.
        var head = player.Init.Parts![^1];
        var (x, y, angle) = (head.X, head.Y, head.Angle);
        var energy = 3000;
        for (var i = 0; i < moves.Length; i++)
        {
            var (direction, boost) = moves[i];
            // Boosting is judged on the energy held before this move's cost is taken. With both
            // requests granted, energy goes 3000, 2990, 2980.
            var boosted = Rules.CanBoost(boost, energy);
            var step = Rules.PlanMove(angle, (byte)direction, boosted);
            (x, y) = step.HeadAfter(x, y);
            angle = step.Angle;
            energy -= boosted ? 10 : 0;

            var move = verdict._Moves![i];
            Assert.Equal((uint)(i + 1), move.Id);
            Assert.Equal(direction, move.Direction);
            Assert.Equal(boosted, move.IsBoosted);
            Assert.False(move.IsGenerated);
            Assert.Equal((x, y, angle), (move.Head.X, move.Head.Y, move.Head.Angle));
        }

        Assert.Equal((uint)energy, verdict.Energy);
        Assert.Equal((uint)Rules.CappedLength(energy), verdict.Length);
        // The verdict could agree while the arena's own snake does not, so its live state is
        // checked too.
        var snake = player.Snake;
        Assert.Equal((x, y, angle), (snake.HeadX, snake.HeadY, snake.HeadAngle));
    }

    [Fact]
    public async Task Reconciliation_RepeatsAppliedMovesUntilTheClientReportsThem()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync();

        await player.SendMovesAsync([(Direction.DIRECTION_LEFT, false), (Direction.DIRECTION_LEFT, false)]);
        await server.FrameAfterAsync();
        // One frame takes one client move, so the second move needs a second frame.
        server.Host.RunFrame();
        var first = await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION, m => m._Moves?.Count == 2);
        Assert.Equal([1u, 2u], first._Moves!.Select(m => m.Id));

        // Once the client says it has taken move 1, only move 2 and later are repeated.
        await player.SendMovesAsync([(Direction.DIRECTION_RIGHT, false)], lastProcessed: 1);
        await server.FrameAfterAsync();
        // Matching on last id 3 matters: the earlier verdict with moves 1 and 2 also has a count
        // of two.
        var next = await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION, m => m._Moves?.Count == 2 && m._Moves[^1].Id == 3);
        Assert.Equal([2u, 3u], next._Moves!.Select(m => m.Id));
        // Move 2 is repeated with the head it had when applied, not worked out again from the
        // snake's later position.
        Assert.Equal(first._Moves![1].Head.X, next._Moves![0].Head.X);
    }

    [Fact]
    public async Task NoMoveArriving_ServerWaitsThenGeneratesTheLastDirection_AndIgnoresTheLateMove()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync();
        await player.SendMovesAsync([(Direction.DIRECTION_LEFT, false)]);
        await server.FrameAfterAsync();

        // Nothing more arrives: a few frames of waiting, then moves of its own, turning left as the last one did.
        var wait = server.Arena.Options.MoveWaitFrames;
        // Move 1 used the frame before. The first wait frames pass without a move, and the two
        // extra ones generate moves 2 and 3, which gives the count of three below.
        server.Frames(wait + 2);
        var verdict = await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION, m => m._Moves?.Count == 3);
        Assert.Equal([1u, 2u, 3u], verdict._Moves!.Select(m => m.Id));
        Assert.Equal([false, true, true], verdict._Moves!.Select(m => m.IsGenerated));
        Assert.All(verdict._Moves!, m => Assert.Equal(Direction.DIRECTION_LEFT, m.Direction));

        // The client's own moves 2 and 3 come too late: the generated ones stand, move 4 is taken.
        await player.SendMovesAsync([(Direction.DIRECTION_RIGHT, false), (Direction.DIRECTION_RIGHT, false), (Direction.DIRECTION_NONE, false)]);
        await server.FrameAfterAsync();
        var after = await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION, m => m._Moves?.Count == 4);
        // Indexes 1 and 2 hold ids 2 and 3. Still turning left proves that the late right turns
        // did not overwrite moves already played.
        Assert.Equal(Direction.DIRECTION_LEFT, after._Moves![1].Direction);
        Assert.Equal(Direction.DIRECTION_LEFT, after._Moves[2].Direction);
        Assert.Equal((4u, Direction.DIRECTION_NONE, false), (after._Moves[3].Id, after._Moves[3].Direction, after._Moves[3].IsGenerated));
        // The highest received id counts the late moves as well, so it reaches 4 although 2 and 3
        // were not used.
        Assert.Equal(4u, after.MaxReceivedMoveId);
    }

    [Fact]
    public async Task Boost_IsRefusedToAShortSnake()
    {
        // 1200 energy is 12 sections, not above the minimum of 10 + 2.
        await using var server = await ArenaServer.StartAsync(o => o.Arena.SpawnEnergy = 1200);
        await using var player = await server.JoinAsync();
        await player.SendMovesAsync([(Direction.DIRECTION_NONE, true)]);
        await server.FrameAfterAsync();

        var verdict = await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION);
        Assert.False(verdict._Moves![0].IsBoosted);
        // A refused boost costs nothing; a granted one would have left 1190.
        Assert.Equal(1200u, verdict.Energy);
        var head = player.Init.Parts![^1];
        var (dx, dy) = Rules.StepDelta(head.Angle);
        // An unboosted move advances the head by two step deltas along its unchanged angle, so a
        // boost applied by mistake would show here as well as in the flag.
        Assert.Equal((head.X + (2 * dx), head.Y + (2 * dy)), (verdict._Moves[0].Head.X, verdict._Moves[0].Head.Y));
    }
}
