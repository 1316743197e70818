using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones. Each vertex is placed by its bone weights:
/// world = Σ weight × (vertex × bindPose[bone] × bone.LocalToWorld); vertices without weights follow the
/// renderer's own node. A back end whose shader can skins on the GPU from <see cref="GetSkinMatrices"/>;
/// otherwise skinning runs on the CPU into buffers kept between frames, and only when the mesh or a bone
/// moved since the last time (<see cref="Skin"/>). Culling never skins: see <see cref="Bounds"/>.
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
    private float[] _boneReach = [];
    private Mesh? _reachMesh;
    private int _reachMeshVersion = -1;
    private bool _hasUnweighted;
    private Bounds _unweighted;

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

    /// <summary>
    /// The box around the skinned body: exact when the CPU skin is up to date, otherwise a box around every bone
    /// grown by the farthest vertex that bone carries, found without skinning a vertex (a GPU-skinned body is
    /// never skinned here, and culling must not do it either).
    /// </summary>
    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh is null || mesh.IsDisposed)
            {
                return new Bounds(Transform.Position, default);
            }

            return IsSkinCurrent(mesh) ? _bounds : BoneBounds(mesh);
        }
    }

    /// <summary>How many matrices <see cref="GetSkinMatrices"/> writes: one per bone, then the renderer's own placement.</summary>
    public int SkinMatrixCount => _bones.Length + 1;

    /// <summary>
    /// Writes bind pose × world of every bone, then the renderer's own placement (for vertices without
    /// weights), into <paramref name="into"/>, which holds at least <see cref="SkinMatrixCount"/>; what a GPU
    /// skinning shader reads. Row-vector matrices, as everywhere in the engine.
    /// </summary>
    public void GetSkinMatrices(Span<Matrix4x4> into)
    {
        var bindPoses = SharedMesh is { IsDisposed: false } mesh ? mesh.BindPoses : [];
        for (var b = 0; b < _bones.Length; b++)
        {
            var world = _bones[b] is { } bone ? bone.LocalToWorldMatrix : Matrix4x4.Identity;
            into[b] = b < bindPoses.Length ? bindPoses[b] * world : world;
        }

        into[_bones.Length] = Transform.LocalToWorldMatrix;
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

    /// <summary>Whether <see cref="Skin"/> would find nothing to do; reads the versions without recording them.</summary>
    private bool IsSkinCurrent(Mesh mesh)
    {
        if (!ReferenceEquals(mesh, _skinnedMesh) || mesh.Version != _skinnedMeshVersion || Transform.Version != _ownVersion || _boneVersions.Length != _bones.Length)
        {
            return false;
        }

        for (var b = 0; b < _bones.Length; b++)
        {
            if (_boneVersions[b] != (_bones[b]?.Version ?? 0))
            {
                return false;
            }
        }

        return true;
    }

    private Bounds BoneBounds(Mesh mesh)
    {
        UpdateBoneReach(mesh);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var reach = _boneReach;
        for (var b = 0; b < reach.Length; b++)
        {
            var r = reach[b];
            if (r < 0f)
            {
                continue;
            }

            // A vertex within r of the bone's origin (in bone space) lands, per world axis, within r times
            // the length of that axis's column of the bone's linear part.
            var m = _bones[b] is { } bone ? bone.LocalToWorldMatrix : Matrix4x4.Identity;
            var extent = new Vector3(
                r * MathF.Sqrt((m.M11 * m.M11) + (m.M21 * m.M21) + (m.M31 * m.M31)),
                r * MathF.Sqrt((m.M12 * m.M12) + (m.M22 * m.M22) + (m.M32 * m.M32)),
                r * MathF.Sqrt((m.M13 * m.M13) + (m.M23 * m.M23) + (m.M33 * m.M33)));
            var c = m.Translation;
            min = Vector3.Min(min, c - extent);
            max = Vector3.Max(max, c + extent);
        }

        if (_hasUnweighted)
        {
            var own = _unweighted.Transformed(Transform.LocalToWorldMatrix);
            min = Vector3.Min(min, own.Min);
            max = Vector3.Max(max, own.Max);
        }

        return min.X <= max.X ? Bounds.FromMinMax(min, max) : new Bounds(Transform.Position, default);
    }

    /// <summary>
    /// Per bone, the farthest distance from its origin (in bone space, after the bind pose) of a vertex it
    /// carries, −1 for bones that carry none; and the box of the vertices without weights. Redone only when
    /// the mesh or the number of bones changes.
    /// </summary>
    private void UpdateBoneReach(Mesh mesh)
    {
        if (ReferenceEquals(mesh, _reachMesh) && mesh.Version == _reachMeshVersion && _boneReach.Length == _bones.Length)
        {
            return;
        }

        _reachMesh = mesh;
        _reachMeshVersion = mesh.Version;
        if (_boneReach.Length != _bones.Length)
        {
            _boneReach = new float[_bones.Length];
        }

        Array.Fill(_boneReach, -1f);
        var bindPoses = mesh.BindPoses;
        var vertices = mesh.Vertices;
        var perVertex = mesh.BonesPerVertex;
        var all = mesh.AllBoneWeights;
        var weightIndex = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        _hasUnweighted = false;
        for (var i = 0; i < vertices.Length; i++)
        {
            var bones = i < perVertex.Length ? perVertex[i] : 0;
            if (weightIndex + bones > all.Length)
            {
                bones = 0;
            }

            var weighted = false;
            for (var k = 0; k < bones; k++)
            {
                var w = all[weightIndex + k];
                if ((uint)w.boneIndex >= (uint)_bones.Length || w.weight == 0f)
                {
                    continue;
                }

                var local = w.boneIndex < bindPoses.Length ? Vector3.Transform(vertices[i], bindPoses[w.boneIndex]) : vertices[i];
                _boneReach[w.boneIndex] = Math.Max(_boneReach[w.boneIndex], local.Length());
                weighted = true;
            }

            weightIndex += bones;
            if (!weighted)
            {
                _hasUnweighted = true;
                min = Vector3.Min(min, vertices[i]);
                max = Vector3.Max(max, vertices[i]);
            }
        }

        _unweighted = _hasUnweighted ? Bounds.FromMinMax(min, max) : default;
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
