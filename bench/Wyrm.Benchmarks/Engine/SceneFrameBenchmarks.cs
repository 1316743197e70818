/*
 * Times moving and reading deep transform chains through the scene graph against plain matrix
 * products over arrays. Setup builds the nodes and copies their local matrices into the arrays, so
 * both benchmarks work on chains of the same shape. The scene graph side advances a test clock,
 * lets the loop run the component on each chain's root, then reads the nodes' world positions.
 * Both return a sum so that the work cannot be optimised away, but the roots follow different
 * paths, so the two sums are not comparable.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Benchmarks.Engine;

/// <summary>
/// One frame of a 5,000-node scene: 50 chains of 100 nodes whose roots move every frame (from a
/// component's update), then every node's world position is read. The reference does the same
/// matrix work over flat arrays, with no scene graph around it.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    private const int Chains = 50;
    private const int Length = 100;

    private readonly TestClock _clock = new();
    /// <summary>
    /// Chain after chain, root first: node 5 of chain 2 sits at 2 * 100 + 5 = 205, its parent at
    /// 204. The matrix arrays share this index.
    /// </summary>
    private readonly Node[] _nodes = new Node[Chains * Length];
    private readonly Matrix4x4[] _locals = new Matrix4x4[Chains * Length];
    private readonly Matrix4x4[] _worlds = new Matrix4x4[Chains * Length];
    private GameLoop _loop = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene("Bench");
        Scene.Active = scene;
        _loop = new GameLoop(_clock, scene);
        for (var c = 0; c < Chains; c++)
        {
            Node? parent = null;
            for (var i = 0; i < Length; i++)
            {
                var node = new Node($"n{c}.{i}", parent, scene);
                node.Transform.LocalPosition = new Vector3(0.5f, 0f, 0.1f);
                node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
                _nodes[(c * Length) + i] = node;
                // Copied once, since only roots move later; FlatArrays rewrites a root's entry
                // before reading it.
                _locals[(c * Length) + i] = node.Transform.LocalMatrix;
                parent = node;
            }

            _nodes[c * Length].AddComponent<Mover>();
        }

        for (var i = 0; i < 10; i++)
        {
            SceneFrame();
        }
    }

    [Benchmark(Baseline = true)]
    public float FlatArrays()
    {
        _angle += 0.01f;
        var sum = 0f;
        for (var c = 0; c < Chains; c++)
        {
            var root = c * Length;
            _locals[root] = Matrix4x4.CreateFromYawPitchRoll(_angle, 0f, 0f) * Matrix4x4.CreateTranslation(c, 0f, _angle);
            _worlds[root] = _locals[root];
            for (var i = 1; i < Length; i++)
            {
                // Row-vector order, local times parent world. The parent's entry must already hold
                // this pass's value, so the loop has to run upwards from the root.
                _worlds[root + i] = _locals[root + i] * _worlds[root + i - 1];
            }

            for (var i = 0; i < Length; i++)
            {
                sum += _worlds[root + i].Translation.X;
            }
        }

        return sum;
    }

    [Benchmark]
    public float SceneFrame()
    {
        // Steps simulated time by a fixed sixtieth of a second, so the motion does not depend on
        // how fast the benchmark runs.
        _clock.Advance(1d / 60d);
        _loop.Frame();
        var sum = 0f;
        foreach (var node in _nodes)
        {
            sum += node.Transform.Position.X;
        }

        return sum;
    }

    private sealed class Mover : Component
    {
        private float _angle;

        protected internal override void Update()
        {
            _angle += Time.DeltaTime;
            Transform.SetLocalPositionAndRotation(
                new Vector3(MathF.Cos(_angle), 0f, MathF.Sin(_angle)),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle));
        }
    }
}
