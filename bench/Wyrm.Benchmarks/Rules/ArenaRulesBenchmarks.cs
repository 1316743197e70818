/*
 * Times the arena's rule calculations in loops of 1,000 steps, so each reported figure covers a
 * whole loop and not one call. Setup fills the direction and boost arrays once from a fixed seed,
 * and only ReplayMoves reads them. Each benchmark folds its results into a returned number, which
 * keeps the work from being optimised away.
 */
using BenchmarkDotNet.Attributes;
using Wyrm.Protocol.Rules;

namespace Wyrm.Benchmarks.Rules;

/// <summary>
/// The move step as the prediction and the server run it, against the bare cos/sin floor it is
/// built on. Every suite must show 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class ArenaRulesBenchmarks
{
    private const int Moves = 1000;
    private readonly byte[] _directions = new byte[Moves];
    private readonly bool[] _boosts = new bool[Moves];
    private readonly ArenaRules _rules = ArenaRules.Fallback;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (var i = 0; i < Moves; i++)
        {
            _directions[i] = (byte)random.Next(3);
            _boosts[i] = random.Next(4) == 0;
        }
    }

    [Benchmark(Baseline = true)]
    public int BareCosSinFloor()
    {
        int x = 0, y = 0;
        for (var i = 0; i < Moves; i++)
        {
            // The remainder is taken first, giving 0 to 360 degrees. Floor rounds down, not
            // towards zero: at 91 degrees the cosine part is about -1.75 and becomes -2.
            var r = i % 361 * Math.PI / 180.0;
            x += (int)Math.Floor(Math.Cos(r) * 100.0);
            y += (int)Math.Floor(Math.Sin(r) * 100.0);
        }

        return x ^ y;
    }

    [Benchmark]
    public int ReplayMoves()
    {
        int x = 0, y = 0, angle = 90;
        for (var i = 0; i < Moves; i++)
        {
            // Each step starts from the angle and head the last one left, so the moves must run in
            // order.
            var step = _rules.PlanMove(angle, _directions[i], _boosts[i]);
            (x, y) = step.HeadAfter(x, y);
            angle = step.Angle;
        }

        return x ^ y ^ angle;
    }

    [Benchmark]
    public int StepsToPoints()
    {
        var sum = 0;
        for (var i = 0; i < Moves; i++)
        {
            sum += SnakeRules.StepsToPoint(0, 0, i * 37, i * 11);
        }

        return sum;
    }

    [Benchmark]
    public int LengthAndBoost()
    {
        var sum = 0;
        for (var i = 0; i < Moves; i++)
        {
            // Energies run from 0 to 12,987.
            var energy = i * 13;
            sum += _rules.ServerLength(energy) + (_rules.CanBoost(requested: true, energy) ? 1 : 0);
        }

        return sum;
    }
}
