using System.Numerics;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>
/// The young body style's whole body as one skinned mesh, built at run time from copies of one part
/// mesh, one per section. Parts are chained: a part's first bone is the previous part's last bone, so
/// the surface is continuous, and every frame the bones take the places of the snake's sections.
/// Bone bindings live in unmanaged buffers that grow by doubling; the mesh is written only when parts
/// are added, removed or recoloured, and then once per frame at most: changes gather in the working
/// lists and go out before the bones move or the frame is drawn, so a snake that appears with 300
/// sections writes its mesh once, not 300 times.
/// </summary>
public class SnakeComponent : Component, IDisposable
{
    public const int DefaultNativeArraySize = 25600;

    // Set by the template (scene data).
    internal SkinnedMeshRenderer? _skinnedMeshRenderer;
    internal Node? _transform;
    internal Transform[] _bones = [];

    private float _scaleBone = 30f;
    private Mesh? _runtimeMesh;
    private List<Vector3> _vertices = [];
    private List<Color> _colors = [];
    private List<int> _triangles = [];
    private List<Vector2> _uv = [];
    private List<Vector3> _normals = [];
    private Matrix4x4[] _bindPoses = [];
    private NativeBuffer<byte>? _bonesPerVertex;
    private NativeBuffer<BoneWeight1>? _boneWeights;
    private int _lastBoneWeightIndex;
    private int _bonesOffset;
    private bool _initialized;

    // The mesh version this component last wrote; another version means someone else changed the mesh.
    private int _pushedVersion = -1;

    // The working lists hold changes the mesh has not been given yet.
    private bool _meshDirty;

    public SkinnedMeshRenderer? SkinnedMeshRenderer => _skinnedMeshRenderer;

    /// <summary>The built mesh, brought up to date with every part added or removed so far.</summary>
    public Mesh? RuntimeMesh
    {
        get
        {
            FlushMeshData();
            return _runtimeMesh;
        }
    }

    public int BonesOffset => _bonesOffset;

    public int LastBoneWeightIndex => _lastBoneWeightIndex;

    public float ScaleBone => _scaleBone;

    /// <summary>Capacity, in entries, of the two bone-binding buffers.</summary>
    public int BoneBufferCapacity => _boneWeights?.Capacity ?? 0;

    public ReadOnlySpan<Matrix4x4> BindPoses => _bindPoses;

    public virtual void Initialize(float scaleBone)
    {
        if (!_initialized)
        {
            ForceInitialize();
        }

        _scaleBone = scaleBone;
        var scale = new Vector3(scaleBone);
        for (var i = 2; i < _bones.Length; i++)
        {
            _bones[i].LocalScale = scale;
        }
    }

    public void AddPart(MeshDataDescription bodyPart, Color beginColor, Color endColor) => AddPart(bodyPart, beginColor, endColor, 1);

    /// <summary>Appends the part <paramref name="number"/> times with one read-back and one write-out.</summary>
    public void AddPart(MeshDataDescription bodyPart, Color beginColor, Color endColor, int number)
    {
        EnsureInitialized();
        PopMeshData();
        for (var i = 0; i < number; i++)
        {
            AddPartToSnake(bodyPart, beginColor, endColor);
        }

        _meshDirty = true;
    }

    /// <summary>Recolours the part at <paramref name="position"/> (every part must have the same vertex count).</summary>
    public void UpdateColor(MeshDataDescription bodyPart, int position, Color beginColor, Color endColor)
    {
        EnsureInitialized();
        PopMeshData();
        var n = bodyPart.VertexCount;
        var start = position * n;
        if (position < 0 || start + n > _colors.Count)
        {
            Log.Error($"Snake body has no part {position} to recolour");
            return;
        }

        var colors = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors);
        for (var i = 0; i < n; i++)
        {
            colors[start + i] = bodyPart.BoneWeight[i].boneIndex < 1 ? beginColor : endColor;
        }

        if (_meshDirty)
        {
            // The whole mesh goes out with the next write anyway.
            return;
        }

        _runtimeMesh!.SetColors(_colors);
        _pushedVersion = _runtimeMesh.Version;
    }

    /// <summary>Removes the last part.</summary>
    public void RemovePart(MeshDataDescription bodyPart)
    {
        EnsureInitialized();
        PopMeshData();
        var n = bodyPart.VertexCount;
        if (_vertices.Count < n || _triangles.Count < bodyPart.Triangles.Length)
        {
            Log.Error("Snake body has no part to remove");
            return;
        }

        _triangles.RemoveRange(_triangles.Count - bodyPart.Triangles.Length, bodyPart.Triangles.Length);
        _vertices.RemoveRange(_vertices.Count - n, n);
        _colors.RemoveRange(_colors.Count - n, n);
        _uv.RemoveRange(_uv.Count - n, n);
        _normals.RemoveRange(_normals.Count - n, n);
        _lastBoneWeightIndex -= n;
        _bonesOffset -= bodyPart.MaxBoneIndex;
        _meshDirty = true;
    }

    /// <summary>
    /// Moves the bones onto the given nodes (local position and rotation): bone 0 and bone 1 onto the
    /// first, bone k + 1 onto node k; the bones past the list collapse onto the last node.
    /// </summary>
    public void UpdateBones(List<Node> nodes)
    {
        FlushMeshData();
        if (nodes.Count > _bones.Length)
        {
            Log.Error("Snake's bones less than handled bones");
            return;
        }

        if (nodes.Count == 0)
        {
            return;
        }

        var first = nodes[0].Transform;
        _bones[0].SetLocalPositionAndRotation(first.LocalPosition, first.LocalRotation);
        var last = Math.Min(nodes.Count, _bones.Length - 1);
        for (var k = 0; k < last; k++)
        {
            var t = nodes[k].Transform;
            _bones[k + 1].SetLocalPositionAndRotation(t.LocalPosition, t.LocalRotation);
        }

        var end = nodes[^1].Transform.LocalPosition;
        for (var b = last + 1; b < _bones.Length; b++)
        {
            _bones[b].LocalPosition = end;
        }
    }

    /// <summary>Empties the mesh; bones and buffers stay for the next snake of the pooled body.</summary>
    public virtual void ResetComponent()
    {
        EnsureInitialized();
        _runtimeMesh!.Clear();
        _vertices.Clear();
        _colors.Clear();
        _triangles.Clear();
        _uv.Clear();
        _normals.Clear();
        _lastBoneWeightIndex = 0;
        _bonesOffset = 0;
        PushMeshData(trianglesFirst: true);
    }

    /// <summary>Gives the mesh the changes gathered since the last write, if any.</summary>
    public void FlushMeshData()
    {
        if (_meshDirty && _runtimeMesh is { } mesh)
        {
            PushMeshData(trianglesFirst: _vertices.Count < mesh.VertexCount);
        }
    }

    /// <summary>Reads the mesh into the working lists, unless they already hold what was last written (or newer).</summary>
    public void PopMeshData()
    {
        var mesh = _runtimeMesh!;
        if (_meshDirty || mesh.Version == _pushedVersion)
        {
            return;
        }

        mesh.GetVertices(_vertices);
        mesh.GetColors(_colors);
        mesh.GetTriangles(_triangles);
        mesh.GetUVs(_uv);
        mesh.GetNormals(_normals);
    }

    /// <summary>
    /// Writes the working lists to the mesh. A shrinking mesh takes its triangles before its vertices,
    /// so that no triangle ever names a vertex that is gone; a growing one the other way round.
    /// </summary>
    public void PushMeshData(bool trianglesFirst)
    {
        var mesh = _runtimeMesh!;
        if (trianglesFirst)
        {
            mesh.SetTriangles(_triangles);
            mesh.SetVertices(_vertices, recalculateBounds: false);
        }
        else
        {
            mesh.SetVertices(_vertices, recalculateBounds: false);
            mesh.SetTriangles(_triangles);
        }

        mesh.SetColors(_colors);
        mesh.SetUVs(_uv);
        mesh.SetNormals(_normals);
        mesh.SetBoneWeights(
            _bonesPerVertex!.AsSpan(0, _vertices.Count),
            _boneWeights!.AsSpan(0, _lastBoneWeightIndex));
        mesh.SetBindPoses(_bindPoses);
        _pushedVersion = mesh.Version;
        _meshDirty = false;
    }

    public Transform[] GetBones() => _bones;

    public string GetInfo() => string.Format(
        "{0} {1} {2} {3} {4} {5}",
        _vertices.Count,
        _colors.Count,
        _uv.Count,
        _normals.Count,
        _triangles.Count,
        _bones.Length);

    public void Dispose()
    {
        _bonesPerVertex?.Dispose();
        _boneWeights?.Dispose();
        _bonesPerVertex = null;
        _boneWeights = null;
        _runtimeMesh?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Before the frame is drawn, the mesh takes whatever changed during it.</summary>
    protected override void LateUpdate() => FlushMeshData();

    protected override void OnDestroy() => Dispose();

    private void EnsureInitialized()
    {
        if (!_initialized)
        {
            ForceInitialize();
        }
    }

    private void ForceInitialize()
    {
        _initialized = true;
        _vertices = [];
        _colors = [];
        _triangles = [];
        _uv = [];
        _normals = [];
        _runtimeMesh = new Mesh("Snake body");
        if (_skinnedMeshRenderer is not null)
        {
            _skinnedMeshRenderer.SharedMesh = _runtimeMesh;
        }

        _lastBoneWeightIndex = 0;
        _bonesOffset = 0;
        _bonesPerVertex = new NativeBuffer<byte>(DefaultNativeArraySize);
        _boneWeights = new NativeBuffer<BoneWeight1>(DefaultNativeArraySize);
        _bindPoses = new Matrix4x4[_bones.Length];
        Array.Fill(_bindPoses, Matrix4x4.Identity);
        if (_skinnedMeshRenderer is not null)
        {
            _skinnedMeshRenderer.Bones = _bones;
        }

        _pushedVersion = -1;
    }

    private void AddPartToSnake(MeshDataDescription part, Color beginColor, Color endColor)
    {
        var v = _vertices.Count;
        foreach (var index in part.Triangles)
        {
            _triangles.Add(index + v);
        }

        var maxBone = _bonesOffset;
        for (var i = 0; i < part.VertexCount; i++)
        {
            var weight = part.BoneWeight[i];
            _vertices.Add(part.Vertices[i]);
            _colors.Add(weight.boneIndex <= 0 ? beginColor : endColor);
            _uv.Add(i < part.UV.Length ? part.UV[i] : default);
            _normals.Add(i < part.Normals.Length ? part.Normals[i] : Vector3.UnitY);
            var bone = _bonesOffset + weight.boneIndex;
            _bonesPerVertex!.EnsureIndex(v + i);
            _bonesPerVertex[v + i] = 1;
            _boneWeights!.EnsureIndex(_lastBoneWeightIndex);
            _boneWeights[_lastBoneWeightIndex++] = new BoneWeight1(bone, weight.weight);
            maxBone = Math.Max(maxBone, bone);
        }

        GrowBones(maxBone);
        _bonesOffset = maxBone;
    }

    /// <summary>Makes sure bone <paramref name="maxIndex"/> exists, doubling the bone array (new bones scaled by the bone scale).</summary>
    private void GrowBones(int maxIndex)
    {
        if (maxIndex < _bones.Length)
        {
            return;
        }

        var size = Math.Max(_bones.Length, 1);
        while (size <= maxIndex)
        {
            size *= 2;
        }

        var bones = new Transform[size];
        var bindPoses = new Matrix4x4[size];
        Array.Copy(_bones, bones, _bones.Length);
        Array.Copy(_bindPoses, bindPoses, _bindPoses.Length);
        var parent = _transform ?? Node;
        var scale = new Vector3(_scaleBone);
        for (var i = _bones.Length; i < size; i++)
        {
            var bone = new Node("Bone " + i, parent);
            bone.Transform.LocalScale = scale;
            bones[i] = bone.Transform;
            bindPoses[i] = Matrix4x4.Identity;
        }

        _bones = bones;
        _bindPoses = bindPoses;
        if (_skinnedMeshRenderer is not null)
        {
            _skinnedMeshRenderer.Bones = _bones;
        }
    }
}
