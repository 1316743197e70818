using BenchmarkDotNet.Attributes;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.LocalServer;

/// <summary>
/// One frame of the arena server: moves, bots' steering, food, collisions, deaths, and the views of a few
/// watching players encoded to frames. Snakes start near the longest length (100 sections) among 5,000 food
/// items, in a world large enough for 200 such snakes to live. The 50-snake arena is the reference: the ratio shows how the frame grows with the snakes, and the
/// goal is at most 2 ms for 200 snakes, an eighth of the 16.7 ms frame, with no allocation in steady state.
/// </summary>
[MemoryDiagnoser]
public class ArenaFrameBenchmarks
{
    private const int Watchers = 4;
    private Arena _small = null!;
    private Arena _large = null!;
    private Arena _wide = null!;

    [GlobalSetup]
    public void Setup()
    {
        _small = Build(50, 1_000_000);
        _large = Build(200, 1_000_000);
        _wide = Build(200, 2_000_000);
    }

    [Benchmark(Baseline = true)]
    public void Frame50Snakes() => _small.RunFrame();

    [Benchmark]
    public void Frame200Snakes() => _large.RunFrame();

    /// <summary>200 snakes as crowded as the 50 of the reference: four times the area.</summary>
    [Benchmark]
    public void Frame200SnakesSameDensity() => _wide.RunFrame();

    private static Arena Build(int snakes, int worldRadius)
    {
        // A 100-section snake is 160,000 units long; 200 of them only live side by side in a world four
        // times the default radius, and that is where they are measured (bots roam all of it).
        var options = new ArenaOptions
        {
            Bots = snakes - Watchers,
            FoodCount = 5000,
            SpawnEnergy = 9800,
            WorldRadius = (ulong)worldRadius,
            SpawnRadius = worldRadius / 2,
            BotHomeRadius = worldRadius * 9 / 10,
            Seed = 3,
        };
        var arena = new Arena(options, new ServerLog((_, _) => { }));
        for (var i = 0; i < Watchers; i++)
        {
            var player = arena.Connect(new CountingLink());
            arena.Receive(player, new DecodedRequest(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = $"Watcher {i}" }));
        }

        // Past the start: every buffer has grown, views and snapshots are in their steady state.
        for (var i = 0; i < 600; i++)
        {
            arena.RunFrame();
        }

        return arena;
    }

    /// <summary>Takes the frames as a socket would, without keeping them.</summary>
    private sealed class CountingLink : IClientLink
    {
        public long Bytes { get; private set; }

        public void Send(ReadOnlySpan<byte> frame, FrameClass frameClass) => Bytes += frame.Length;

        public bool IsStalled(long nowTicks) => false;

        public void Close(string reason)
        {
        }
    }
}
