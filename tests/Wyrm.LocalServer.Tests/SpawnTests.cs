/*
 * Checks where snakes are placed and that they survive their first seconds, with the arena run
 * directly and no sockets. A join goes through Connect, a join request given to Receive, and one
 * RunFrame, after which the player has its snake. DeathLink records what the arena tells that
 * player, while the geometry is read from the arena's own snakes. The cases are a crowded arena
 * with room left, one too full for a clear place, and the default arena's bots.
 */
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

public sealed class SpawnTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void PlayerJoiningACrowdedArena_SpawnsClearOfEveryone_AndLivesItsFirstSecondsGoingStraight(int seed)
    {
        var options = new ArenaOptions { Seed = seed, Bots = 40, FoodCount = 1000 };
        var arena = new Arena.Arena(options, new ServerLog((_, _) => { }));
        for (var i = 0; i < 300; i++)
        {
            // Let the bots leave their own spawns and mingle.
            arena.RunFrame();
        }

        var link = new DeathLink();
        var player = arena.Connect(link);
        arena.Receive(player, new DecodedRequest(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Tester" }));
        // The join request is handled in this frame; only afterwards is player.SnakeId looked up.
        arena.RunFrame();
        var snake = FindSnake(arena, player.SnakeId);

        // Its body and the way two seconds ahead at spawn speed, as one straight line from the tail.
        var rad = snake.HeadAngle * Math.PI / 180;
        // Distance covered in the protected frames: frames times the speed as a multiple of the
        // base speed, times the base speed. The division is done before the cast, so between
        // integers it would count whole multiples only.
        var ahead = options.SpawnClearFrames * (double)(options.SnakeSpawnSpeed / options.SnakeBaseSpeed) * options.SnakeBaseSpeed;
        var (hx, hy) = ((double)snake.HeadX, (double)snake.HeadY);
        // SectionCount - 1 is the last section in use, the tail. Starting the line there covers
        // the body as well as the way ahead.
        var tail = (X: (double)snake.SectionX[snake.SectionCount - 1], Y: (double)snake.SectionY[snake.SectionCount - 1]);
        var end = (X: hx + (Math.Cos(rad) * ahead), Y: hy + (Math.Sin(rad) * ahead));
        var others = 0;
        foreach (var other in arena.Snakes.Take(arena.SlotCount))
        {
            if (other is not { Alive: true } || other == snake)
            {
                continue;
            }

            others++;
            // Heads have a clearance of their own, apart from bodies, because a head moves on by
            // itself while a body only follows.
            var headGap = DistanceToLine(other.HeadX, other.HeadY, tail, end);
            Assert.True(headGap >= options.SpawnHeadClearance, $"head of snake {other.Id} {headGap:F0} from the player's way");
            // Starts at 1, as the head has just been measured against its own limit.
            for (var i = 1; i < other.SectionCount; i++)
            {
                var gap = DistanceToLine(other.SectionX[i], other.SectionY[i], tail, end);
                Assert.True(gap >= options.SpawnBodyClearance, $"body of snake {other.Id} {gap:F0} from the player's way");
            }
        }

        // With 40 bots, at least 30 must be alive; clearance in a nearly empty arena would prove
        // nothing.
        Assert.True(others >= options.Bots * 3 / 4, $"only {others} others: not a crowd");
        var centre = options.Centre;
        // The end of the way must stay a body clearance inside the rim, so going straight cannot
        // take the snake out of the world.
        Assert.True(Math.Sqrt(Math.Pow(end.X - centre, 2) + Math.Pow(end.Y - centre, 2)) < (double)options.WorldRadius - options.SpawnBodyClearance, "the way ahead leaves the world");
        Assert.True(Math.Sqrt(Math.Pow(hx - centre, 2) + Math.Pow(hy - centre, 2)) <= 2.0 * options.SpawnRadius, "spawned away from the crowd");

        // Sending nothing, it goes straight on (the server repeats the last move); nothing kills it meanwhile.
        for (var i = 0; i < options.SpawnClearFrames; i++)
        {
            arena.RunFrame();
        }

        // Both parts are needed: a player who died and got another snake would have a different
        // id. The recorded death only explains a failure, and may be that of another snake.
        Assert.True(snake.Alive && snake.Id == player.SnakeId, $"the player died: {link.Death}");
    }

    [Fact]
    public void PlayerJoiningAnArenaWithNoClearPlace_IsStillPlacedInsideTheWorld()
    {
        // 30 bots of 15 sections in a world 40,000 units across leave no place clear by the spawn's measure.
        var options = new ArenaOptions { WorldRadius = 20_000, SpawnRadius = 10_000, Bots = 30, FoodCount = 0 };
        var arena = new Arena.Arena(options, new ServerLog((_, _) => { }));
        var link = new DeathLink();
        var player = arena.Connect(link);
        arena.Receive(player, new DecodedRequest(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Tester" }));
        arena.RunFrame();

        // It may well die at once in such a crowd; what counts is that it got its snake, in the world.
        Assert.Equal("joined", link.Join);
        // Read from the message rather than from the arena, since the snake may already be dead
        // when the frame ends. If no snake was ever sent, Value throws and the test fails.
        var head = link.Spawn!.Value.Parts![^1];
        var (x, y) = ((double)head.X - options.Centre, (double)head.Y - options.Centre);
        Assert.True(Math.Sqrt((x * x) + (y * y)) < (double)options.WorldRadius, "placed outside the world");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void DefaultArena_NoBotDiesInItsFirstSeconds(int seed)
    {
        var arena = new Arena.Arena(new ArenaOptions { Seed = seed }, new ServerLog((_, _) => { }));
        // Ids are noted by slot before the first frame, to compare with the same slots later.
        var ids = arena.Snakes.Take(arena.SlotCount).Select(s => s!.Id).ToArray();
        Assert.Equal(15, ids.Length);
        for (var frame = 1; frame <= 600; frame++)
        {
            arena.RunFrame();
            for (var s = 0; s < ids.Length; s++)
            {
                // The id is compared as well, because a bot that died and came back in the same
                // slot would be alive under another one.
                Assert.True(arena.Snakes[s] is { Alive: true } bot && bot.Id == ids[s], $"bot {ids[s]} died in frame {frame}");
            }
        }
    }

    /// <summary>
    /// Single throws when no living snake, or more than one, has the id, so a failed spawn stops
    /// the test here.
    /// </summary>
    private static ServerSnake FindSnake(Arena.Arena arena, uint id) =>
        arena.Snakes.Take(arena.SlotCount).Single(s => s is { Alive: true } && s.Id == id)!;

    /// <summary>
    /// Distance from a point to the segment from a to b. t is the place of the nearest point along
    /// it, clamped to the ends: for (0,0) to (10,0), the point (4,3) gives t 0.4 and distance 3,
    /// while (13,4) gives 1.3, clamped to 1, and distance 5. The ends must differ, or the division
    /// is 0/0 and the result is not a number.
    /// </summary>
    private static double DistanceToLine(double px, double py, (double X, double Y) a, (double X, double Y) b)
    {
        var (dx, dy) = (b.X - a.X, b.Y - a.Y);
        var t = Math.Clamp((((px - a.X) * dx) + ((py - a.Y) * dy)) / ((dx * dx) + (dy * dy)), 0, 1);
        return Math.Sqrt(Math.Pow(px - a.X - (t * dx), 2) + Math.Pow(py - a.Y - (t * dy), 2));
    }

    /// <summary>A client in-process that only keeps its join's answer and the first death it is told of.</summary>
    private sealed class DeathLink : IClientLink
    {
        public string Death { get; private set; } = "none";

        public string Join { get; private set; } = "none";

        public SnakeInitialized? Spawn { get; private set; }

        public void Send(ReadOnlySpan<byte> frame, FrameClass frameClass)
        {
            // The first byte is the response code, so it is checked before decoding and the many
            // other frames cost nothing.
            if (frame[0] == (byte)ServerResponseCode.USER_JOIN_ACK && FrameCodec.DecodeResponse(frame.ToArray()).Record is UserJoinAck ack)
            {
                Join = ack.IsSuccess ? "joined" : $"refused: {ack.Error}";
            }

            if (frame[0] == (byte)ServerResponseCode.SNAKE_INITIALIZED && FrameCodec.DecodeResponse(frame.ToArray()).Record is SnakeInitialized init)
            {
                Spawn = init;
            }

            // Once a death is stored, Death is no longer "none" and later ones are ignored. Whose
            // death it was is not checked, only written into the text.
            if (Death == "none" && frame[0] == (byte)ServerResponseCode.USER_DIE && FrameCodec.DecodeResponse(frame.ToArray()).Record is UserDie die)
            {
                Death = $"snake {die.Id} killed by {die.AssassinId}, type {die.Type}";
            }
        }

        public bool IsStalled(long nowTicks) => false;

        public void Close(string reason)
        {
        }
    }
}
