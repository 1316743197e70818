using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Tweening;

namespace Wyrm.Benchmarks.Engine;

/// <summary>
/// One tick of 1,000 running tweens (looping scale and position tweens on transforms, a real-time
/// fade). The reference eases and writes the same 1,000 values by hand.
/// </summary>
[MemoryDiagnoser]
public class TweenBatchBenchmarks
{
    private const int Count = 1000;

    private readonly Vector3[] _values = new Vector3[Count];
    private readonly Transform[] _transforms = new Transform[Count];
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene("Bench");
        Tween.KillAll();
        for (var i = 0; i < Count; i++)
        {
            var node = new Node($"n{i}", null, scene);
            _transforms[i] = node.Transform;
            var tween = i % 2 == 0
                ? node.Transform.TweenScale(1.5f, 0.5f + (i % 7 * 0.1f))
                : node.Transform.TweenLocalPosition(new Vector3(i, 1f, 0f), 0.4f + (i % 5 * 0.1f));
            tween.SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(realTime: i % 10 == 0);
        }

        TweenRunner.Tick(0f, 0f);
    }

    [GlobalCleanup]
    public void Cleanup() => Tween.KillAll();

    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        _t = (_t + (1f / 60f)) % 1f;
        var eased = Easing.Evaluate(Ease.InOutSine, _t);
        for (var i = 0; i < Count; i++)
        {
            _values[i] = Vector3.Lerp(Vector3.One, new Vector3(1.5f), eased);
            _transforms[i].LocalScale = _values[i];
        }
    }

    [Benchmark]
    public void TweenTick() => TweenRunner.Tick(1f / 60f, 1f / 60f);
}
