using BenchmarkDotNet.Attributes;
using Wyrm.Client.Snake;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Snakes;

/// <summary>
/// A rewind and replay of 30 pending moves on a player snake of 100 sections: the oldest pending
/// move is found to differ (its direction flips on every call), the path is rewound to the point
/// before it, the 30 moves are stepped again and the sections are placed at once. The reference
/// steps the same 30 moves without the look-ups and without placing the sections.
/// </summary>
[MemoryDiagnoser]
public class RewindBenchmarks
{
    private const int PendingMoves = 30;

    private PlayerSnakeBehaviour _player = null!;
    private MoveReconciliation[] _left = null!;
    private MoveReconciliation[] _none = null!;
    private int _start;
    private bool _turn;

    [GlobalSetup]
    public void Setup()
    {
        var clock = new TestClock();
        var scene = new Scene("Bench");
        Scene.Active = scene;
        var loop = new GameLoop(clock, scene);
        var registry = RegistryBenchScene.Build(scene, withCamera: false);
        registry.OnSnakeInitializedEvent(new SnakeInitialized
        {
            SnakeId = 1,
            Parts = [new SnakePart { X = -160000 }, new SnakePart()],
            SnapshotId = 1,
            Energy = 10000,
        });

        _player = SnakeManager.GetPlayerSnake()!;
        for (var i = 0; i <= PendingMoves; i++)
        {
            clock.Advance(1d / 60d);
            loop.Frame();
        }

        var oldest = _player._moves[0];
        _start = oldest.pointIndex - 2;
        _left = [new MoveReconciliation { Id = oldest.Id, Direction = Direction.DIRECTION_LEFT }];
        _none = [new MoveReconciliation { Id = oldest.Id, Direction = Direction.DIRECTION_NONE }];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Wyrm.Client.Snake.GameManager.CurrentGameState = Wyrm.Client.Common.GameState.Menu;
        Scene.Active = null;
    }

    [Benchmark(Baseline = true)]
    public void StepThirtyMoves()
    {
        _player._points.HeadIndex = _start;
        foreach (var move in _player._moves)
        {
            _player.MoveHead(move);
        }
    }

    [Benchmark]
    public void RewindAndReplayThirty()
    {
        _turn = !_turn;
        _player.ApplyReconciliationMoves(_turn ? _left : _none, _left[0].Id);
    }
}
