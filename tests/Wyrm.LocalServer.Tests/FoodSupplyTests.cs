/*
 * Runs the arena directly, with no sockets, for twenty simulated minutes and checks after every
 * frame that natural food stays near its target. Target adds up the quotas of the sectors seen
 * from a place and InView counts the food actually there; the test compares the two for the centre
 * and for every living bot. Four Curve objects collect the samples minute by minute, and their
 * reports are written out before the verdict. One sector buffer is shared by all these calls and
 * overwritten by each.
 */
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Xunit.Abstractions;

namespace Wyrm.LocalServer.Tests;

public sealed class FoodSupplyTests(ITestOutputHelper output)
{
    /// <summary>
    /// 60 frames a second for 60 seconds.
    /// </summary>
    private const int FramesPerMinute = 3600;

    /// <summary>
    /// Twenty minutes of the default arena with its bots, frame by frame: the natural food stays at its
    /// count, and a player's view keeps its share of it, whether the player waits in the middle where the
    /// bots roam or rides along with any bot. Dropped food only adds to the view.
    /// </summary>
    [Fact]
    public void DefaultBots_TwentyMinutes_KeepTheFoodInEveryViewNearItsShare()
    {
        // A fixed seed lets a failing run be repeated with the same options.
        var options = new ArenaOptions { Seed = 3 };
        var arena = new Arena.Arena(options, new ServerLog((_, _) => { }));
        var grid = arena.Grid;
        // Sized for the largest possible view. VisibleFrom fills it from the start and returns how
        // many entries count; what lies beyond them is left over from earlier calls.
        var sectors = new int[grid.MaxVisible];
        var centre = grid.SectorOf(options.Centre, options.Centre);
        var centreTarget = Target(arena, centre, sectors);

        var natural = new Curve("natural food", options.FoodCount);
        var centreNatural = new Curve("natural food in the view from the middle", centreTarget);
        var centreAll = new Curve("all food in the view from the middle", centreTarget);
        var worstRide = new Curve("natural food in a bot's view, worst bot, share of target (%)", 100);
        var failures = new List<string>();
        for (var minute = 0; minute < 20; minute++)
        {
            natural.StartMinute();
            centreNatural.StartMinute();
            centreAll.StartMinute();
            worstRide.StartMinute();
            for (var f = 0; f < FramesPerMinute; f++)
            {
                arena.RunFrame();
                natural.Add(arena.Food.NaturalCount);
                var (inView, all) = InView(arena, centre, sectors);
                centreNatural.Add(inView);
                centreAll.Add(all);

                // Starts at 100, so a frame without living bots passes and a view with more than
                // its share can't hide a poor one.
                var worst = 100.0;
                for (var s = 0; s < arena.SlotCount; s++)
                {
                    if (arena.Snakes[s] is { Alive: true } bot)
                    {
                        var sector = grid.SectorOf(bot.HeadX, bot.HeadY);
                        var target = Target(arena, sector, sectors);
                        var (botView, _) = InView(arena, sector, sectors);
                        // A view with no quota counts as full, which also avoids dividing by zero.
                        // As an example, 45 pieces against a target of 50 give 90, which just
                        // passes.
                        worst = Math.Min(worst, target == 0 ? 100 : 100.0 * botView / target);
                    }
                }

                worstRide.Add((int)Math.Floor(worst));
                // Natural food may stray 10 % either way, but the view with dropped food has a
                // lower bound alone, as drops can raise it freely. Recording stops at five
                // failures to keep the message readable, while sampling goes on for the curves.
                if (failures.Count < 5 && (!natural.Near(arena.Food.NaturalCount) || !centreNatural.Near(inView) || all < centreTarget * 0.9 || worst < 90))
                {
                    failures.Add($"frame {arena.Frame}: natural {arena.Food.NaturalCount}, middle view {inView} of {centreTarget} ({all} with dropped food), worst bot view {worst:F0} %");
                }
            }
        }

        // Written before the assertion, so the curves are there to explain a failure.
        foreach (var curve in new[] { natural, centreNatural, centreAll, worstRide })
        {
            output.WriteLine(curve.Report());
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A view's share of the natural food: the sum of its sectors' shares.</summary>
    private static int Target(Arena.Arena arena, int sector, int[] sectors)
    {
        var n = arena.Grid.VisibleFrom(sector, sectors);
        var target = 0;
        for (var i = 0; i < n; i++)
        {
            target += arena.NaturalFood.QuotaOf(sectors[i]);
        }

        return target;
    }

    /// <summary>
    /// Counts natural and total food over the same visible sectors, so both numbers describe one
    /// moment as long as no frame runs in between.
    /// </summary>
    private static (int Natural, int All) InView(Arena.Arena arena, int sector, int[] sectors)
    {
        var n = arena.Grid.VisibleFrom(sector, sectors);
        var natural = 0;
        var all = 0;
        for (var i = 0; i < n; i++)
        {
            natural += arena.Food.NaturalIn(sectors[i]);
            all += arena.Food.CountIn(sectors[i]);
        }

        return (natural, all);
    }

    /// <summary>A value sampled every frame, summed up per minute as minimum, median and maximum.</summary>
    private sealed class Curve(string name, int target)
    {
        private readonly List<List<int>> _minutes = [];

        /// <summary>
        /// The bounds are inclusive: with a target of 100, values from 90 to 110 pass.
        /// </summary>
        public bool Near(int value) => Math.Abs(value - target) <= target * 0.1;

        public void StartMinute() => _minutes.Add([]);

        /// <summary>
        /// Adds to the minute opened last, so StartMinute has to be called first; with no minute
        /// open the index throws.
        /// </summary>
        public void Add(int value) => _minutes[^1].Add(value);

        public string Report()
        {
            var lines = new System.Text.StringBuilder($"{name}, target {target}: minute min/median/max\n");
            for (var m = 0; m < _minutes.Count; m++)
            {
                // Sorts a copy, leaving the samples in frame order. Minimum and maximum are the
                // ends and the median is the element at Count / 2, for 3600 samples index 1800,
                // the upper of the two middle ones. Every minute needs at least one sample.
                var sorted = _minutes[m].Order().ToList();
                lines.Append($"  {m + 1,2}: {sorted[0]} / {sorted[sorted.Count / 2]} / {sorted[^1]}\n");
            }

            return lines.ToString();
        }
    }
}
