using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Records;
using Xunit.Abstractions;

namespace Wyrm.LocalServer.Tests;

public sealed class BotBehaviourTests(ITestOutputHelper output)
{
    private const int Arenas = 30;
    private const int FramesPerArena = 2 * 3600;
    private const int EarlyFrames = 300;
    private const int CircleDegrees = 720;

    /// <summary>
    /// Thirty seeded default arenas of two minutes each: no bot, first or respawned, dies within five
    /// seconds of its spawn, and none circles a food item it cannot reach (its heading turning two full
    /// circles one way while it heads for the same item).
    /// </summary>
    [Fact]
    public void ThirtyDefaultArenas_NoBotDiesYoung_AndNoneCirclesItsFood()
    {
        var earlyArenas = 0;
        var circlingArenas = 0;
        var notes = new List<string>();
        var totalDeaths = 0;
        for (var seed = 1; seed <= Arenas; seed++)
        {
            var watch = Watch(seed);
            totalDeaths += watch.Deaths;
            earlyArenas += watch.EarlyDeaths.Count > 0 ? 1 : 0;
            circlingArenas += watch.Circling.Count > 0 ? 1 : 0;
            notes.AddRange(watch.EarlyDeaths.Concat(watch.Circling).Select(n => $"seed {seed}: {n}"));
        }

        output.WriteLine($"arenas with a bot dead within 5 s: {earlyArenas} of {Arenas}; with a bot circling its food: {circlingArenas} of {Arenas}; deaths {totalDeaths}");
        foreach (var note in notes)
        {
            output.WriteLine(note);
        }

        Assert.True(earlyArenas == 0 && circlingArenas == 0, $"{earlyArenas} arenas with early deaths, {circlingArenas} with circling:\n{string.Join("\n", notes.Take(10))}");
    }

    private static Watched Watch(int seed)
    {
        var arena = new Arena.Arena(new ArenaOptions { Seed = seed }, new ServerLog((_, _) => { }));
        var watched = new Watched();
        var slots = arena.Snakes.Length;
        var ids = new uint[slots];
        var born = new uint[slots];
        var angles = new int[slots];
        var targets = new uint[slots];
        var turned = new int[slots];
        var flagged = new bool[slots];
        var last = new string[slots];
        var allDeaths = 0;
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
                if (ids[s] != 0 && (!alive || snake!.Id != ids[s]))
                {
                    var age = arena.Frame - born[s];
                    if (age <= EarlyFrames)
                    {
                        var killer = arena.Snakes.Take(arena.SlotCount).FirstOrDefault(k => k is { Alive: true } && k.Id == snake!.AssassinId);
                        var kd = killer is null ? -1 : Math.Sqrt(Math.Pow(killer.HeadX - snake!.HeadX, 2) + Math.Pow(killer.HeadY - snake.HeadY, 2));
                        watched.EarlyDeaths.Add($"bot {ids[s]} died {age} frames after its spawn (frame {arena.Frame}) {snake!.DeathType} by {snake.AssassinId} killer head at {kd:F0} angle {snake.HeadAngle} killer angle {killer?.HeadAngle} killer age {(killer is null ? -1 : arena.Frame - born[killer.Slot])} len {snake.Length} prev: {last[s]}");
                    }

                    ids[s] = 0;
                    allDeaths++;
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

                var bot = snake!.Bot!;
                last[s] = bot.Debug;
                var step = ((snake.HeadAngle - angles[s]) % 360 + 540) % 360 - 180;
                angles[s] = snake.HeadAngle;
                if (bot.TargetFood == 0 || bot.TargetFood != targets[s])
                {
                    (targets[s], turned[s]) = (bot.TargetFood, 0);
                    continue;
                }

                turned[s] += step;
                if (!flagged[s] && Math.Abs(turned[s]) >= CircleDegrees)
                {
                    flagged[s] = true;
                    var fs = Array.IndexOf(arena.Food.Ids, targets[s]);
                    var a = snake.HeadAngle * Math.PI / 180;
                    var side = Math.Sign(turned[s]);
                    var cx = snake.HeadX - (side * 2292 * Math.Sin(a));
                    var cy = snake.HeadY + (side * 2292 * Math.Cos(a));
                    var dc = fs < 0 ? -1 : Math.Sqrt(Math.Pow(arena.Food.X[fs] - cx, 2) + Math.Pow(arena.Food.Y[fs] - cy, 2));
                    var dh = fs < 0 ? -1 : Math.Sqrt(Math.Pow(arena.Food.X[fs] - snake.HeadX, 2) + Math.Pow(arena.Food.Y[fs] - snake.HeadY, 2));
                    watched.Circling.Add($"bot {ids[s]} turned {turned[s]} degrees heading for food {targets[s]} (frame {arena.Frame}) food-centre {dc:F0} food-head {dh:F0} {bot.Debug}");
                }
            }
        }

        watched.Deaths = allDeaths;
        return watched;
    }

    private sealed class Watched
    {
        public List<string> EarlyDeaths { get; } = [];

        public List<string> Circling { get; } = [];

        public int Deaths { get; set; }
    }
}
