/*
 * Checks GameRandom from fixed seeds: equal seeds must repeat a mixed sequence of draws, and 2000
 * rounds of draws must stay within their limits.
 */
using Wyrm.Engine.Mathematics;

namespace Wyrm.Engine.Tests.Mathematics;

public class GameRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        GameRandom.SetSeed(42);
        var first = Draw(GameRandom.Shared);
        GameRandom.SetSeed(42);

        Assert.Equal(first, Draw(GameRandom.Shared));
        Assert.NotEqual(first, Draw(new GameRandom(43)));
    }

    [Fact]
    public void Draws_stay_in_their_ranges()
    {
        var random = new GameRandom(7);
        var seenInts = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var n = random.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            seenInts.Add(n);
            Assert.InRange(random.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(random.Value, 0f, 1f);
            Assert.True(random.InsideUnitCircle.LengthSquared() <= 1f);
            Assert.Equal(1f, random.OnUnitCircle.Length(), 4);
        }

        // The integer upper bound is exclusive: Range(-2, 3) can give -2, -1, 0, 1 and 2, so five
        // distinct values must have turned up. An empty range such as (4, 4) returns its lower
        // bound.
        Assert.Equal(5, seenInts.Count);
        Assert.Equal(4, random.Range(4, 4));
    }

    /// <summary>
    /// Mixes integer, float and circle draws in a fixed order, so two lists match only if the
    /// generators stay in step.
    /// </summary>
    private static List<float> Draw(GameRandom random) =>
        [random.Range(0, 1000), random.Range(0f, 1f), random.Value, random.InsideUnitCircle.X];
}
