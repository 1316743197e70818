/*
 * Checks what a joined client is told about the world against the server's own arena: snake
 * states, snakes and food coming into view, eaten food and sectors left behind. The tests place
 * snakes or food directly, step frames by hand, and compare the decoded messages with the arena's
 * state. TakeAll does not wait, so before a test counts messages or expects none, it first waits
 * for one that the server sends after them on the same socket.
 */
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

public sealed class WorldTests
{
    [Fact]
    public async Task WorldDeltas_DecodeIntoTheServersAbsoluteHeadsAndEnergies()
    {
        await using var server = await ArenaServer.StartAsync(o =>
        {
            o.Arena.Bots = 8;
            o.Arena.FoodCount = 300;
            o.Arena.SpawnRadius = 20_000;
        });
        await using var player = await server.JoinAsync();

        // Away from the bots' crowd, circling, so nothing kills the player while it watches them.
        server.Arena.PlaceFromCentre(player.Snake, -70_000, 0, 90);

        // What the server held after each frame, by frame (= snapshot id) and snake id.
        var truth = new Dictionary<uint, Dictionary<uint, (int X, int Y, int Angle, int Energy)>>();
        // The client's side: each snake's states by snapshot id, as a remote snake keeps them.
        var stored = new Dictionary<uint, Dictionary<uint, (int X, int Y, int Angle, int Energy)>>();
        // Newest snapshot received for each thread id, sent back with the next moves. For a thread
        // with no entry yet, SendMovesAsync reports the snapshot from the join.
        var acks = new Dictionary<uint, uint>();
        int absolute = 0, deltas = 0;
        for (var frame = 0; frame < 150; frame++)
        {
            var last = await player.SendMovesAsync([(Direction.DIRECTION_LEFT, false)], acks: acks);
            await server.FrameAfterAsync();
            // The state has to be recorded after this frame and before the next one, since the
            // arena keeps only current values.
            truth[server.Arena.Frame] = Heads(server);

            // The verdict goes out after the frame's deltas on the same socket: once it is here, they are too.
            await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION, m => m._Moves?[^1].Id == last);
            foreach (var dirty in player.Client.TakeAll<SpaceDirty>(ServerResponseCode.SPACE_DIRTY))
            {
                if (!truth.ContainsKey(dirty.SnapshotId))
                {
                    // The join frame's delta, from before this loop kept the server's state.
                    continue;
                }

                Assert.InRange(dirty.ThreadId, 1u, 4u);
                var expected = truth[dirty.SnapshotId];
                foreach (var entry in dirty._Snakes!)
                {
                    // For a snake seen for the first time, the assignment both creates its empty
                    // history and stores it, so the write below reaches the same dictionary.
                    var states = stored.TryGetValue(entry.Id, out var s) ? s : stored[entry.Id] = [];
                    (int X, int Y, int Angle, int Energy) state;
                    if (entry.IsAbs)
                    {
                        absolute++;
                        state = (entry.Coord.X, entry.Coord.Y, entry.Coord.Angle, entry.Energy);
                    }
                    else
                    {
                        deltas++;
                        // A delta counts from the snapshot the message names as the client's,
                        // which need not be the previous frame. With X 1000 stored there and 200
                        // in the entry, the new X is 1200. An unknown base would make the sum
                        // meaningless, so it fails here.
                        Assert.True(states.TryGetValue(dirty.ClientSnapshotId, out var b), $"delta of snake {entry.Id} against unknown snapshot {dirty.ClientSnapshotId}");
                        state = (b.X + entry.Coord.X, b.Y + entry.Coord.Y, b.Angle + entry.Coord.Angle, b.Energy + entry.Energy);
                    }

                    // The lookup also fails for a snake that was not alive after that frame, as
                    // Heads leaves it out.
                    Assert.Equal(expected[entry.Id], state);
                    // Older states are kept as well, because a later delta may still be based on
                    // one of them.
                    states[dirty.SnapshotId] = state;
                }

                // The maximum keeps an acknowledgement from going back: with 14 noted, a message
                // for snapshot 12 leaves it at 14. A thread without an entry counts as 0.
                acks[dirty.ThreadId] = Math.Max(acks.GetValueOrDefault(dirty.ThreadId), dirty.SnapshotId);
            }
        }

        // Without this check the test would pass even if no entry ever came. It also demands that
        // deltas outnumber absolute entries.
        Assert.True(absolute > 0 && deltas > absolute, $"{absolute} absolute and {deltas} delta entries");
        Assert.Empty(player.Client.DecodeErrors);
    }

    [Fact]
    public async Task SnakesEnteringTheView_AreAnnouncedOnceWithTheirBody()
    {
        await using var server = await ArenaServer.StartAsync(o => o.Arena.Bots = 5);
        await using var player = await server.JoinAsync();
        foreach (var bot in server.Arena.Snakes.Take(server.Arena.SlotCount).Where(s => s is { Alive: true, Bot: not null }))
        {
            // The id sets the distance, so no two bots share a spot: id 2 stands 6000 units from
            // the player's head and id 5 stands 15,000.
            server.Arena.PlaceSnake(bot!, player.Snake.HeadX + (int)(bot!.Id * 3000), player.Snake.HeadY, 90);
        }

        server.Frames(3);
        var seen = new List<SnakeInPvs>();
        for (var i = 0; i < 5; i++)
        {
            seen.Add(await player.Client.WaitForAsync<SnakeInPvs>(ServerResponseCode.SNAKE_IN_PVS));
        }

        server.Frames(3);
        // This is the player's own thread's delta for the last frame. It arrives after the
        // messages of the earlier frames, so an announcement repeated there would be in the list
        // by now.
        await player.Client.WaitForAsync<SpaceDirty>(ServerResponseCode.SPACE_DIRTY, d => d.SnapshotId == server.Arena.Frame && d.ThreadId == player.Snake.ThreadId);
        Assert.Empty(player.Client.TakeAll<SnakeInPvs>(ServerResponseCode.SNAKE_IN_PVS));
        // Five messages with five different ids mean that each bot was announced exactly once.
        Assert.Equal(5, seen.Select(s => s.SnakeId).Distinct().Count());
        foreach (var s in seen)
        {
            Assert.NotEqual(player.SnakeId, s.SnakeId);
            Assert.InRange(s.Profile.HeadId, 1u, 3u);
            Assert.InRange(s.Profile.BodyId, 1u, 2u);
            Assert.NotEmpty(s.Profile.SolidColors!);
            Assert.Equal(server.SnakeOf(s.SnakeId).Length, s.Parts!.Count);
        }
    }

    [Fact]
    public async Task FoodAhead_IsAnnouncedAsNew_ThenEatenReportedAndCredited()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync();
        var snake = player.Snake;
        server.Arena.PlaceFromCentre(snake, 0, 0, 0);
        var centre = server.Arena.Options.Centre;
        // ArenaServer starts with no food and no bots, so this item is the only one and nothing
        // else can eat it.
        var slot = server.Arena.AddFood(centre + 3000, centre, 250);
        // The id is read now because the slot may hold something else once the item is eaten.
        var id = server.Arena.Food.Ids[slot];

        // All twelve moves travel in one request and so count as one input. The 1 + 11 frames run
        // below use them up.
        var moves = Enumerable.Repeat((Direction.DIRECTION_NONE, false), 12).ToArray();
        await player.SendMovesAsync(moves);
        await server.FrameAfterAsync();
        var announced = await player.Client.WaitForAsync<FoodInPvs>(ServerResponseCode.FOOD_IN_PVS, f => f.Food!.Any(x => x.Id == id));
        var item = announced.Food!.Single(x => x.Id == id);
        Assert.Equal((centre + 3000, centre, 250, true), (item.X, item.Y, item.Energy, item.IsNew));
        Assert.Equal((uint)server.Arena.Grid.SectorOf(centre + 3000, centre), item.Sector);

        // 200 units a move: the head comes within the eating reach of 1000 on move 10.
        server.Frames(11);
        var eaten = await player.Client.WaitForAsync<SpaceDirty>(ServerResponseCode.SPACE_DIRTY, d => d.FoodIds?.Contains(id) == true);
        Assert.Equal(snake.ThreadId, eaten.ThreadId);
        var verdict = await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION, m => m._Moves?.Count == 12);
        // The snake is expected to hold 1500 without the item, and the meal adds its full 250.
        Assert.Equal(1500u + 250u, verdict.Energy);
        // The condition yields 1 while the slot still holds the eaten id, so the assertion passes
        // only when the item is gone from it.
        Assert.Equal(0u, server.Arena.Food.Ids[slot] == id ? 1u : 0u);
    }

    [Fact]
    public async Task EatenFood_IsRepeatedInEveryDelta_UntilTheClientAcknowledgesASnapshotFromThen()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync();
        var snake = player.Snake;
        server.Arena.PlaceFromCentre(snake, 0, 0, 0);
        var centre = server.Arena.Options.Centre;
        var slot = server.Arena.AddFood(centre + 3000, centre, 250);
        var id = server.Arena.Food.Ids[slot];
        // Sixteen moves give one for each frame of this test: 1 + 11 up to the meal and just past
        // it, 3 for the repeats and 1 for the acknowledgement.
        await player.SendMovesAsync(Enumerable.Repeat((Direction.DIRECTION_NONE, false), 16).ToArray());
        await server.FrameAfterAsync();
        server.Frames(11);
        // The search runs from the oldest message, so this is the first delta that names the item.
        // Its snapshot id is the base for the three repeats.
        var eaten = await player.Client.WaitForAsync<SpaceDirty>(ServerResponseCode.SPACE_DIRTY, d => d.FoodIds?.Contains(id) == true);

        // That delta may be lost or overtaken on UDP: until the client reports a snapshot of its thread from
        // the eating on, every later delta of that thread names the item again.
        server.Frames(3);
        for (var k = 1u; k <= 3; k++)
        {
            var repeat = await player.Client.WaitForAsync<SpaceDirty>(ServerResponseCode.SPACE_DIRTY, d => d.ThreadId == snake.ThreadId && d.SnapshotId == eaten.SnapshotId + k);
            Assert.Contains(id, repeat.FoodIds ?? []);
        }

        // Only the snake's own thread is acknowledged up to the meal; the other threads still
        // report the snapshot from the join.
        await player.SendMovesAsync([(Direction.DIRECTION_NONE, false)], acks: new Dictionary<uint, uint> { [snake.ThreadId] = eaten.SnapshotId });
        await server.FrameAfterAsync();
        // FrameAfterAsync runs a single frame once the request is queued, so this is the first
        // frame that can know of the acknowledgement.
        var acknowledgedIn = server.Arena.Frame;
        var after = await player.Client.WaitForAsync<SpaceDirty>(ServerResponseCode.SPACE_DIRTY, d => d.ThreadId == snake.ThreadId && d.SnapshotId == acknowledgedIn);
        Assert.DoesNotContain(id, after.FoodIds ?? []);
    }

    [Fact]
    public async Task SectorsLeavingTheView_AreToldOnce()
    {
        await using var server = await ArenaServer.StartAsync(o => o.Arena.FoodCount = 2000);
        await using var player = await server.JoinAsync();
        // Makes sure that everything sent since the join has arrived, as TakeAll returns only what
        // is already there.
        await server.CatchUpAsync(player);
        var first = player.Client.TakeAll<FoodInPvs>(ServerResponseCode.FOOD_IN_PVS);
        Assert.NotEmpty(first);
        Assert.All(first.SelectMany(f => f.Food!), f => Assert.False(f.IsNew));

        // Jump the head across the world: the old sectors leave, the new ones bring their food. Ten frames
        // heading up from a sector's lower edge stay in that sector, so the leave is told once and no more.
        var grid = server.Arena.Grid;
        // Must be read before the jump, which overwrites the head's position.
        var oldSector = grid.SectorOf(player.Snake.HeadX, player.Snake.HeadY);
        server.Arena.PlaceFromCentre(player.Snake, 180_000, 0, 90);
        server.Frames(10);
        await server.CatchUpAsync(player);
        // Single covers all ten frames and the one that CatchUpAsync adds, so a second leave
        // message in any of them fails the test.
        var leave = Assert.Single(player.Client.TakeAll<SectorLeave>(ServerResponseCode.SECTOR_LEAVE));
        Assert.Contains((ulong)oldSector, leave.Ids!);
        Assert.Equal(leave.Ids!.Length, leave.Ids.Distinct().Count());
        var centre = server.Arena.Options.Centre;
        Assert.DoesNotContain((ulong)grid.SectorOf(centre + 180_000, centre), leave.Ids!);
        var entering = player.Client.TakeAll<FoodInPvs>(ServerResponseCode.FOOD_IN_PVS);
        Assert.NotEmpty(entering);
        // Food near the old place would lie about 180,000 units off in X, so the limit of 150,000
        // tells the new surroundings from the old.
        Assert.All(entering.SelectMany(f => f.Food!), f => Assert.True(Math.Abs(f.X - centre - 180_000) < 150_000));
    }

    /// <summary>
    /// Copies the live snakes' values into tuples, so later frames cannot change a recorded state.
    /// Empty slots and dead snakes are left out.
    /// </summary>
    private static Dictionary<uint, (int, int, int, int)> Heads(ArenaServer server)
    {
        var heads = new Dictionary<uint, (int, int, int, int)>();
        for (var s = 0; s < server.Arena.SlotCount; s++)
        {
            if (server.Arena.Snakes[s] is { Alive: true } snake)
            {
                heads[snake.Id] = (snake.HeadX, snake.HeadY, snake.HeadAngle, snake.Energy);
            }
        }

        return heads;
    }
}
