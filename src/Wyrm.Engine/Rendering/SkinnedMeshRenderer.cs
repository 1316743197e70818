using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones. Each vertex is placed by its bone weights:
/// world = Σ weight × (vertex × bindPose[bone] × bone.LocalToWorld); vertices without weights follow the
/// renderer's own node. Skinning runs on the CPU into buffers kept between frames, and only when the
/// mesh or a bone moved since the last time (<see cref="Skin"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform[] _bones = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Matrix4x4[] _skinMatrices = [];
    private int[] _boneVersions = [];
    private int _skinnedMeshVersion = -1;
    private Mesh? _skinnedMesh;
    private int _ownVersion = -1;
    private int _skinnedCount;
    private Bounds _bounds;

    public override RendererKind Kind => RendererKind.SkinnedMesh;

    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones, by the bone indices of the mesh's weights. Setting copies nothing: keep the array as given.</summary>
    public Transform[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _skinnedMeshVersion = -1;
        }
    }

    /// <summary>The bone the body hangs from; informational.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Bumped each time <see cref="Skin"/> recomputes the vertices.</summary>
    public int SkinVersion { get; private set; }

    /// <summary>World positions of the skinned vertices, as of the last <see cref="Skin"/>.</summary>
    public ReadOnlySpan<Vector3> SkinnedVertices => _positions.AsSpan(0, _skinnedCount);

    public ReadOnlySpan<Vector3> SkinnedNormals => _normals.AsSpan(0, _skinnedCount);

    public override Bounds Bounds
    {
        get
        {
            Skin();
            return _bounds;
        }
    }

    /// <summary>Brings the skinned vertices up to date; does nothing when neither the mesh nor a bone changed.</summary>
    public void Skin()
    {
        var mesh = SharedMesh;
        if (mesh is null || mesh.IsDisposed)
        {
            _skinnedCount = 0;
            _bounds = new Bounds(Transform.Position, default);
            return;
        }

        if (!Changed(mesh))
        {
            return;
        }

        var count = mesh.VertexCount;
        if (_positions.Length < count)
        {
            var capacity = Math.Max(count, _positions.Length * 2);
            _positions = new Vector3[capacity];
            _normals = new Vector3[capacity];
        }

        if (_skinMatrices.Length < _bones.Length)
        {
            _skinMatrices = new Matrix4x4[_bones.Length];
        }

        var bindPoses = mesh.BindPoses;
        for (var b = 0; b < _bones.Length; b++)
        {
            var world = _bones[b] is { } bone ? bone.LocalToWorldMatrix : Matrix4x4.Identity;
            _skinMatrices[b] = b < bindPoses.Length ? bindPoses[b] * world : world;
        }

        var own = Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var hasNormals = normals.Length >= count;
        var perVertex = mesh.BonesPerVertex;
        var all = mesh.AllBoneWeights;
        var weightIndex = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var v = vertices[i];
            var n = hasNormals ? normals[i] : Vector3.UnitY;
            var bones = i < perVertex.Length ? perVertex[i] : 0;
            if (weightIndex + bones > all.Length)
            {
                bones = 0;
            }
            Vector3 p = default, pn = default;
            var total = 0f;
            for (var k = 0; k < bones; k++)
            {
                var w = all[weightIndex + k];
                if ((uint)w.boneIndex >= (uint)_bones.Length || w.weight == 0f)
                {
                    continue;
                }

                ref readonly var m = ref _skinMatrices[w.boneIndex];
                p += Vector3.Transform(v, m) * w.weight;
                pn += Vector3.TransformNormal(n, m) * w.weight;
                total += w.weight;
            }

            weightIndex += bones;
            if (total <= 0f)
            {
                p = Vector3.Transform(v, own);
                pn = Vector3.TransformNormal(n, own);
            }
            else if (MathF.Abs(total - 1f) > 1e-4f)
            {
                p /= total;
            }

            var len = pn.Length();
            _positions[i] = p;
            _normals[i] = len > 1e-12f ? pn / len : Vector3.UnitY;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        _skinnedCount = count;
        _bounds = count > 0 ? Bounds.FromMinMax(min, max) : new Bounds(Transform.Position, default);
        SkinVersion++;
    }

    private bool Changed(Mesh mesh)
    {
        var changed = !ReferenceEquals(mesh, _skinnedMesh) || mesh.Version != _skinnedMeshVersion || Transform.Version != _ownVersion;
        if (_boneVersions.Length != _bones.Length)
        {
            _boneVersions = new int[_bones.Length];
            changed = true;
        }

        for (var b = 0; b < _bones.Length; b++)
        {
            var version = _bones[b]?.Version ?? 0;
            if (_boneVersions[b] != version)
            {
                _boneVersions[b] = version;
                changed = true;
            }
        }

        _skinnedMesh = mesh;
        _skinnedMeshVersion = mesh.Version;
        _ownVersion = Transform.Version;
        return changed;
    }
}
