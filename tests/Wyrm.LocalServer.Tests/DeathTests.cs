/*
 * Checks how a snake's life ends and what the players are told about it: by another's body, by the
 * edge of the world, or by a lost connection. The tests place snakes at exact spots in the arena,
 * run a few frames, and then wait for the USER_DIE message with its victim, assassin and type.
 * Several go on to rejoin over the same connection, since a restart must give a new snake and a
 * new view without disturbing whoever took the old slot. Client messages are consumed as they are
 * read, so stale ones are taken out before a later check counts them.
 */
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

public sealed class DeathTests
{
    [Fact]
    public async Task HeadIntoAnotherBody_KillsWithTheAssassin_AndLeavesFoodAlongTheBody()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var victim = await server.JoinAsync("Victim");
        await using var killer = await server.JoinAsync("Killer");

        // The killer's body stands across the victim's way, 2000 units ahead of its head.
        server.Arena.PlaceFromCentre(killer.Snake, 5000, 0, 90);
        // Offsets are from the world's centre. The killer heads along y from (5000, 0), so its
        // body trails towards negative y; the victim starts at (3000, -5000) heading along x and
        // meets that body behind the head, not the head itself.
        server.Arena.PlaceFromCentre(victim.Snake, 3000, -5000, 0);
        var victimSnake = victim.Snake;
        // Thirty frames bound the run: if the victim misses, the loop still ends and the wait for
        // USER_DIE fails.
        for (var frame = 0; frame < 30 && victimSnake.Alive; frame++)
        {
            server.Host.RunFrame();
        }

        var seen = await victim.Client.WaitForAsync<UserDie>(ServerResponseCode.USER_DIE);
        Assert.Equal((victim.SnakeId, killer.SnakeId, (uint)DieType.DieTypeKilledByEnemy), (seen.Id, seen.AssassinId, seen.Type));
        var told = await killer.Client.WaitForAsync<UserDie>(ServerResponseCode.USER_DIE);
        Assert.Equal(victim.SnakeId, told.Id);

        // The energy it held lies where it died, as new food the killer is shown.
        var dropped = await killer.Client.WaitForAsync<FoodInPvs>(ServerResponseCode.FOOD_IN_PVS, f => f.Food!.All(x => x.IsNew));
        // All is true for an empty list as well, so the lower bound also rules out a message that
        // carried no food.
        Assert.InRange(dropped.Food!.Count, 2, 15);
        var centre = server.Arena.Options.Centre;
        // Subtracting the centre turns the world coordinate into an offset. The victim moved along
        // x at an offset of about -5000, so its food must lie within 6000 of the middle line.
        Assert.All(dropped.Food!, f => Assert.InRange(f.Y - centre, -6000, 6000));
        // A snake starts with 1500 energy, so the dropped food may hold somewhat less but not more
        // than that.
        Assert.InRange(dropped.Food!.Sum(f => f.Energy), 1000, 1500);
    }

    /// <summary>
    /// The danger is in slot reuse: a dead player that still pointed at its old slot would act on
    /// the newcomer's snake when it rejoins. The test makes the second player take the freed slot,
    /// then restarts the first and checks that both snakes live under different ids.
    /// </summary>
    [Fact]
    public async Task ADeadPlayersSlot_TakenByAnotherSnake_IsNeitherShownAsItsOwnNorKilledByItsRejoin()
    {
        await using var server = await ArenaServer.StartAsync(o => o.Arena.Bots = 0);
        await using var first = await server.JoinAsync("First");
        var radius = (int)server.Arena.Config.WorldRadius;
        var slot = first.Snake.Slot;
        // Places the head 300 units inside the edge and facing outwards, so the next few frames
        // carry it out of the world.
        server.Arena.PlaceFromCentre(first.Snake, radius - 300, 0, 0);
        await first.SendMovesAsync([(Direction.DIRECTION_NONE, false), (Direction.DIRECTION_NONE, false)]);
        await server.FrameAfterAsync();
        server.Host.RunFrame();
        await first.Client.WaitForAsync<UserDie>(ServerResponseCode.USER_DIE);

        // The next snake to spawn reuses the freed slot (and its snake object).
        await using var second = await server.JoinAsync("Second");
        // Confirms the set-up: without the same slot in use again, the rest of the test would
        // prove nothing.
        Assert.Equal(slot, second.Snake.Slot);
        // Both players are still connected, so a single non-zero SnakeId means that the dead
        // player's id has been cleared.
        Assert.Single(server.Arena.Players, p => p.SnakeId != 0);
        var player = server.Arena.Players.Single(p => p.SnakeId == second.SnakeId);

        // The dead player's restart gets a snake of its own; the other one lives on under its id.
        await first.Client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "First" });
        await server.FrameAfterAsync();
        var again = await first.Client.WaitForAsync<SnakeInitialized>(ServerResponseCode.SNAKE_INITIALIZED);
        Assert.NotEqual(second.SnakeId, again.SnakeId);
        Assert.True(second.Snake.Alive);
        Assert.Equal(second.SnakeId, player.SnakeId);
        Assert.Equal(2, server.Arena.LiveSnakes);
        Assert.DoesNotContain(second.Client.TakeAll<UserDie>(ServerResponseCode.USER_DIE), d => d.Id == second.SnakeId);
    }

    [Fact]
    public async Task LeavingTheWorld_KillsAsOutOfWorld_AndAJoinAfterwardsRestarts()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync("Wanderer");
        var radius = (int)server.Arena.Config.WorldRadius;
        server.Arena.PlaceFromCentre(player.Snake, radius - 300, 0, 0);
        await player.SendMovesAsync([(Direction.DIRECTION_NONE, false), (Direction.DIRECTION_NONE, false)]);
        await server.FrameAfterAsync();
        server.Host.RunFrame();

        var die = await player.Client.WaitForAsync<UserDie>(ServerResponseCode.USER_DIE);
        // Nobody killed this snake, so the assassin id is 0 and the type alone tells the cause.
        Assert.Equal((player.SnakeId, 0u, (uint)DieType.DieTypeOutOfWorld), (die.Id, die.AssassinId, die.Type));
        Assert.Equal(0, server.Arena.LiveSnakes);

        // A second join on the same connection is a restart with a fresh snake.
        await player.Client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Wanderer" });
        await server.FrameAfterAsync();
        Assert.True((await player.Client.WaitForAsync<UserJoinAck>(ServerResponseCode.USER_JOIN_ACK)).IsSuccess);
        var again = await player.Client.WaitForAsync<SnakeInitialized>(ServerResponseCode.SNAKE_INITIALIZED);
        Assert.NotEqual(player.SnakeId, again.SnakeId);
        Assert.Equal(1500u, again.Energy);
        Assert.Equal(1, server.Arena.LiveSnakes);
    }

    [Fact]
    public async Task ARestart_FirstTellsTheSectorsOfTheLastLifeToGo_ThenSendsTheNewViewsFood()
    {
        // Plenty of food makes sure that the new view has some to send after the restart.
        await using var server = await ArenaServer.StartAsync(o => o.Arena.FoodCount = 2000);
        await using var player = await server.JoinAsync("Wanderer");
        await server.CatchUpAsync(player);
        var radius = (int)server.Arena.Config.WorldRadius;
        server.Arena.PlaceFromCentre(player.Snake, radius - 300, 0, 0);
        // This frame moves the player's view to the edge, so the sector noted below belongs to the
        // view held at death.
        server.Host.RunFrame();
        await server.CatchUpAsync(player);
        var lastSector = (ulong)server.Arena.Grid.SectorOf(player.Snake.HeadX, player.Snake.HeadY);
        await player.SendMovesAsync([(Direction.DIRECTION_NONE, false), (Direction.DIRECTION_NONE, false)]);
        await server.FrameAfterAsync();
        server.Host.RunFrame();
        await player.Client.WaitForAsync<UserDie>(ServerResponseCode.USER_DIE);
        // Throws away the sector messages caused by the jump to the edge, so that the Single below
        // counts those from the restart alone.
        player.Client.TakeAll<SectorLeave>(ServerResponseCode.SECTOR_LEAVE);

        // Food eaten while the player was dead was never named to it: the old view goes as a whole.
        await player.Client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Wanderer" });
        await server.FrameAfterAsync();
        Assert.True((await player.Client.WaitForAsync<UserJoinAck>(ServerResponseCode.USER_JOIN_ACK)).IsSuccess);
        await server.CatchUpAsync(player);
        // The old view has to be withdrawn in one message that includes the sector of the last
        // head position; leaving it out would let the client keep food that is gone.
        var leave = Assert.Single(player.Client.TakeAll<SectorLeave>(ServerResponseCode.SECTOR_LEAVE));
        Assert.Contains(lastSector, leave.Ids!);
        Assert.NotEmpty(player.Client.TakeAll<FoodInPvs>(ServerResponseCode.FOOD_IN_PVS));
    }

    [Fact]
    public async Task Disconnect_IsTheSnakeLeaving_ToldToThoseWhoSawIt()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var stays = await server.JoinAsync("Stays");
        // Not declared with await using, since disposing this player is the step under test and
        // happens by hand below.
        var goes = await server.JoinAsync("Goes");
        server.Arena.PlaceSnake(goes.Snake, stays.Snake.HeadX + 8000, stays.Snake.HeadY + 8000, 0);
        server.Host.RunFrame();
        // The other player must have been shown the snake before it leaves, because the death is
        // told to those who saw it.
        await stays.Client.WaitForAsync<SnakeInPvs>(ServerResponseCode.SNAKE_IN_PVS, s => s.SnakeId == goes.SnakeId);

        // A close from the client; a server that cuts a slow close handshake short (a loaded machine) ends the
        // connection all the same, and that is what is under test.
        await goes.DisposeAsync();
        await server.FrameAfterAsync();
        var die = await stays.Client.WaitForAsync<UserDie>(ServerResponseCode.USER_DIE);
        Assert.Equal((goes.SnakeId, 0u, (uint)DieType.DieTypeUserLeft), (die.Id, die.AssassinId, die.Type));
        Assert.Equal(1, server.Arena.LiveSnakes);
        Assert.Equal(1, server.Arena.PlayerCount);
    }
}
