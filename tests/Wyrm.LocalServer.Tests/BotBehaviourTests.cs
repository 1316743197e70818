/*
 * Plays seeded arenas frame by frame, with no network, and looks for bots that die soon after
 * spawning or keep turning around one food item. Watch runs one arena, compares each slot with
 * what it noted there on the frame before and gathers its findings in a Watched. The test adds
 * these up over the seeds and asserts only after the last, so a failure can show notes from
 * several arenas.
 */
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Xunit.Abstractions;

namespace Wyrm.LocalServer.Tests;

public sealed class BotBehaviourTests(ITestOutputHelper output)
{
    private const int Arenas = 30;
    /// <summary>
    /// At 60 frames a second: 7,200 frames make the two minutes, and the 300 of YoungFrames the
    /// five seconds.
    /// </summary>
    private const int FramesPerArena = 2 * 3600;
    private const int YoungFrames = 5 * 60;
    private const int CircleDegrees = 720;

    /// <summary>
    /// Thirty seeded default arenas of two minutes each: no bot, first or come back, dies within five
    /// seconds of its spawn, and none circles a food item it cannot reach (its heading turning two full
    /// circles one way while it heads for the same item).
    /// </summary>
    [Fact]
    public void ThirtyDefaultArenas_NoBotDiesYoung_AndNoneCirclesItsFood()
    {
        var youngArenas = 0;
        var circlingArenas = 0;
        var deaths = 0;
        var notes = new List<string>();
        var lengths = new List<int>();
        for (var seed = 1; seed <= Arenas; seed++)
        {
            var watched = Watch(seed);
            // Counts arenas, not bots: an arena with three young deaths adds 1 here and three
            // lines to the notes.
            youngArenas += watched.YoungDeaths.Count > 0 ? 1 : 0;
            circlingArenas += watched.Circling.Count > 0 ? 1 : 0;
            deaths += watched.Deaths;
            lengths.AddRange(watched.Lengths);
            notes.AddRange(watched.YoungDeaths.Concat(watched.Circling).Select(n => $"seed {seed}: {n}"));
        }

        output.WriteLine($"arenas with a bot dead within 5 s of its spawn: {youngArenas} of {Arenas}; with a bot circling its food: {circlingArenas} of {Arenas}; bot deaths in all: {deaths}; bot length at the end {lengths.Average():F1} sections on average");
        Assert.True(youngArenas == 0 && circlingArenas == 0, $"{youngArenas} arenas with young deaths, {circlingArenas} with circling:\n{string.Join("\n", notes.Take(10))}");
    }

    private static Watched Watch(int seed)
    {
        var arena = new Arena.Arena(new ArenaOptions { Seed = seed }, new ServerLog((_, _) => { }));
        var watched = new Watched();
        var slots = arena.Snakes.Length;
        // This and the arrays below are indexed by slot and describe the bot now watched there. An
        // id of 0 means the slot has none.
        var ids = new uint[slots];
        var born = new uint[slots];
        var angles = new int[slots];
        var targets = new uint[slots];
        var turned = new int[slots];
        var flagged = new bool[slots];
        // Frame 0 is looked at before any RunFrame, so the bots the arena starts with are noted
        // with their starting frame and heading.
        for (var frame = 0; frame <= FramesPerArena; frame++)
        {
            if (frame > 0)
            {
                arena.RunFrame();
            }

            for (var s = 0; s < arena.SlotCount; s++)
            {
                var snake = arena.Snakes[s];
                var alive = snake is { Alive: true };
                // The watched bot is gone if its slot is dead or empty, or already holds a snake
                // with another id.
                if (ids[s] != 0 && (!alive || snake!.Id != ids[s]))
                {
                    // The slot is reused only frames after a death, so it still tells how its bot died.
                    watched.Deaths++;
                    var age = arena.Frame - born[s];
                    if (age <= YoungFrames)
                    {
                        watched.YoungDeaths.Add($"bot {ids[s]} died {age} frames after its spawn (frame {arena.Frame}, {snake!.DeathType} by {snake.AssassinId})");
                    }

                    // Clearing the id counts the death once and lets the next living snake in this
                    // slot be noted as a new spawn.
                    ids[s] = 0;
                }

                if (!alive)
                {
                    continue;
                }

                if (ids[s] == 0)
                {
                    (ids[s], born[s], angles[s], targets[s], turned[s], flagged[s]) = (snake!.Id, arena.Frame, snake.HeadAngle, 0, 0, false);
                    continue;
                }

                // The heading's turn this frame, in -180..180, summed while the bot keeps after one item.
                var bot = snake!.Bot!;
                // Takes the short way round. From 350 to 10 the difference is -340, plus 540 is
                // 200, minus 180 gives a turn of +20; from 10 to 350 it gives -20.
                var step = ((snake.HeadAngle - angles[s]) % 360 + 540) % 360 - 180;
                angles[s] = snake.HeadAngle;
                // A new target, or none, restarts the sum, and the turn made on that frame is not
                // counted.
                if (bot.TargetFood == 0 || bot.TargetFood != targets[s])
                {
                    (targets[s], turned[s]) = (bot.TargetFood, 0);
                    continue;
                }

                // The sum is signed, so weaving left and right cancels out and only steady turning
                // one way reaches 720.
                turned[s] += step;
                // The flag limits the note to one per bot life; it is reset when a new bot is
                // noted in the slot.
                if (!flagged[s] && Math.Abs(turned[s]) >= CircleDegrees)
                {
                    flagged[s] = true;
                    watched.Circling.Add($"bot {ids[s]} turned {turned[s]} degrees heading for food {targets[s]} (frame {arena.Frame})");
                }
            }
        }

        watched.Lengths.AddRange(arena.Snakes.Take(arena.SlotCount).Where(b => b is { Alive: true }).Select(b => b!.Length));
        return watched;
    }

    private sealed class Watched
    {
        public List<string> YoungDeaths { get; } = [];

        public List<string> Circling { get; } = [];

        public int Deaths { get; set; }

        public List<int> Lengths { get; } = [];
    }
}
