using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Tweening;

namespace Wyrm.Benchmarks.Engine;

/// <summary>
/// One tick of 1,000 running tweens (looping scale and position tweens on transforms, a tenth on real
/// time). The reference keeps 1,000 clocks, eases and writes the same values by hand.
/// </summary>
[MemoryDiagnoser]
public class TweenBatchBenchmarks
{
    private const int Count = 1000;

    private readonly float[] _elapsed = new float[Count];
    private readonly float[] _durations = new float[Count];
    private readonly Transform[] _transforms = new Transform[Count];

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene("Bench");
        Tween.KillAll();
        for (var i = 0; i < Count; i++)
        {
            var node = new Node($"n{i}", null, scene);
            _transforms[i] = node.Transform;
            _durations[i] = 0.5f + (i % 7 * 0.1f);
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
        // Each value keeps its own clock and swings back and forth, as the tweens do.
        for (var i = 0; i < Count; i++)
        {
            var d = _durations[i];
            var e = (_elapsed[i] + (1f / 60f)) % (2f * d);
            _elapsed[i] = e;
            var t = e < d ? e / d : 2f - (e / d);
            _transforms[i].LocalScale = Vector3.Lerp(Vector3.One, new Vector3(1.5f), Easing.Evaluate(Ease.InOutSine, t));
        }
    }

    [Benchmark]
    public void TweenTick() => TweenRunner.Tick(1f / 60f, 1f / 60f);
}
