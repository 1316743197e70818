using System.Diagnostics;
using System.Numerics;

namespace Wyrm.Engine.Mathematics;

/// <summary>
/// Seedable random numbers for game code: the same seed gives the same draws. <see cref="Shared"/> is
/// seeded from the clock at start-up; <see cref="SetSeed"/> makes runs repeatable. Not thread-safe:
/// use from the main thread, or give other threads their own instance.
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    /// <summary>The instance game code draws from.</summary>
    public static GameRandom Shared { get; private set; } = new(unchecked((int)Stopwatch.GetTimestamp()));

    /// <summary>Restarts <see cref="Shared"/> from <paramref name="seed"/>.</summary>
    public static void SetSeed(int seed) => Shared = new GameRandom(seed);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)(_random.Next() / (double)(int.MaxValue - 1));

    /// <summary>An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], either order.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A point of the unit disc, uniformly spread over its area.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = _random.NextDouble() * Math.Tau;
            var radius = Math.Sqrt(_random.NextDouble());
            return new Vector2((float)(radius * Math.Cos(angle)), (float)(radius * Math.Sin(angle)));
        }
    }

    /// <summary>A point of the unit circle.</summary>
    public Vector2 OnUnitCircle
    {
        get
        {
            var angle = _random.NextDouble() * Math.Tau;
            return new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
        }
    }

    /// <summary>True with probability <paramref name="chance"/> (0..1).</summary>
    public bool Chance(float chance) => _random.NextDouble() < chance;

    /// <summary>An element of <paramref name="items"/>, each equally likely.</summary>
    public T Pick<T>(IReadOnlyList<T> items)
    {
        ArgumentOutOfRangeException.ThrowIfZero(items.Count);
        return items[_random.Next(items.Count)];
    }

    /// <summary>Restarts this instance from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => _random = new Random(seed);
}
