using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wyrm.Client.Appearance;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Benchmarks.Appearance;

/// <summary>
/// The young body style's skinned mesh for a 300-section body: building it (all parts at once, and
/// one part per new section as a growing snake does), and one frame of a bending body (bones follow
/// the sections, the vertices are skinned). The reference skins the same vertices with the same
/// matrices over flat arrays, with no scene graph or mesh around it.
/// </summary>
[MemoryDiagnoser]
public class SnakeBodyMeshBenchmarks
{
    private const int Sections = 300;

    private readonly List<Node> _sections = [];
    private SnakeComponent _body = null!;
    private SkinnedMeshRenderer _renderer = null!;
    private MeshDataDescription _part = null!;
    private Vector3[] _flatVertices = [];
    private int[] _flatBones = [];
    private Matrix4x4[] _flatMatrices = [];
    private Vector3[] _flatOut = [];
    private float _phase;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene("Bench");
        Scene.Active = scene;
        var body = scene.CreateNode("Body");
        _part = SnakeMeshes.YoungBodyPart;
        _body = SnakeTemplates.AddYoungBodyMesh(body);
        _body.Initialize(SnakeSceneValues.YoungBoneScale);
        _renderer = _body.SkinnedMeshRenderer!;
        for (var i = 0; i < Sections; i++)
        {
            _sections.Add(new Node("Section " + i, body));
        }

        _body.AddPart(_part, Color.White, Color.White, Sections);
        var mesh = _body.RuntimeMesh!;
        _flatVertices = mesh.Vertices.ToArray();
        _flatBones = [.. mesh.AllBoneWeights.ToArray().Select(w => w.boneIndex)];
        _flatMatrices = new Matrix4x4[_body.GetBones().Length];
        _flatOut = new Vector3[_flatVertices.Length];
        for (var i = 0; i < 10; i++)
        {
            BendAndSkin();
        }
    }

    [Benchmark(Baseline = true)]
    public float FlatSkinning()
    {
        Bend();
        for (var b = 0; b < _flatMatrices.Length; b++)
        {
            var t = _sections[Math.Min(Math.Max(b - 1, 0), Sections - 1)].Transform;
            _flatMatrices[b] = Matrix4x4.CreateScale(SnakeSceneValues.YoungBoneScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }

        for (var v = 0; v < _flatVertices.Length; v++)
        {
            _flatOut[v] = Vector3.Transform(_flatVertices[v], _flatMatrices[_flatBones[v]]);
        }

        return _flatOut[^1].X;
    }

    /// <summary>One frame: the sections move, the bones follow them, the renderer skins the vertices.</summary>
    [Benchmark]
    public float BendAndSkin()
    {
        Bend();
        _body.UpdateBones(_sections);
        _renderer.Skin();
        return _renderer.SkinnedVertices[^1].X;
    }

    /// <summary>The whole body built in one go (one read-back, one write-out).</summary>
    [Benchmark]
    public int Build300AtOnce()
    {
        _body.ResetComponent();
        _body.AddPart(_part, Color.White, Color.White, Sections);
        return _body.RuntimeMesh!.VertexCount;
    }

    /// <summary>The body built as a growing snake builds it: one part per new section.</summary>
    [Benchmark]
    public int Build300OneByOne()
    {
        _body.ResetComponent();
        for (var i = 0; i < Sections; i++)
        {
            _body.AddPart(_part, Color.White, Color.White);
        }

        return _body.RuntimeMesh!.VertexCount;
    }

    // Sections along a sine wave that travels a little every frame, each turned along the wave.
    private void Bend()
    {
        _phase += 0.05f;
        for (var i = 0; i < Sections; i++)
        {
            var x = i * SnakeSceneValues.SectionSpacing;
            var z = MathF.Sin((i * 0.15f) + _phase) * 60f;
            var slope = MathF.Cos((i * 0.15f) + _phase) * 60f * 0.15f / SnakeSceneValues.SectionSpacing;
            var angle = (int)(MathF.Atan2(-slope, -1f) * 180f / MathF.PI);
            _sections[i].Transform.SetLocalPositionAndRotation(new Vector3(x, 0f, z), SnakeBodyBehaviour.RotationForAngle(angle));
        }
    }
}
