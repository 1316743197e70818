using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, one UV channel, vertex colours, 32-bit triangle indices,
/// and for skinning the bind poses and the per-vertex bone weights (kept in unmanaged buffers).
/// Every change bumps <see cref="Version"/>, which tells the back end to upload the mesh again.
/// Triangles are wound clockwise as seen from their front; normals point out of the front.
/// </summary>
public sealed class Mesh : IDisposable
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private Matrix4x4[] _bindPoses = [];
    private int[] _boneWeightStart = [];
    private NativeBuffer<byte>? _bonesPerVertex;
    private NativeBuffer<BoneWeight1>? _boneWeights;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped on every change of the data.</summary>
    public int Version { get; private set; }

    public int VertexCount { get; private set; }

    public int NormalCount { get; private set; }

    public int UVCount { get; private set; }

    public int ColorCount { get; private set; }

    public int IndexCount { get; private set; }

    public int BindPoseCount { get; private set; }

    /// <summary>Entries in the bone-weight table (the sum of the bones per vertex).</summary>
    public int BoneWeightCount { get; private set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, NormalCount);

    public ReadOnlySpan<Vector2> UV => _uv.AsSpan(0, UVCount);

    public ReadOnlySpan<Color> Colors => _colors.AsSpan(0, ColorCount);

    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, IndexCount);

    public ReadOnlySpan<Matrix4x4> BindPoses => _bindPoses.AsSpan(0, BindPoseCount);

    /// <summary>Bones per vertex, one byte per vertex; empty when the mesh has no bone weights.</summary>
    public ReadOnlySpan<byte> BonesPerVertex => _bonesPerVertex is null || BoneWeightCount == 0 ? [] : _bonesPerVertex.AsSpan(0, Math.Min(VertexCount, _bonesPerVertex.Capacity));

    /// <summary>All bone weights, vertex after vertex, <see cref="BonesPerVertex"/> entries each.</summary>
    public ReadOnlySpan<BoneWeight1> AllBoneWeights => _boneWeights is null ? [] : _boneWeights.AsSpan(0, BoneWeightCount);

    public bool HasBoneWeights => BoneWeightCount > 0;

    /// <summary>The box around the vertices, as of the last <see cref="RecalculateBounds"/> or set.</summary>
    public Bounds Bounds { get; set; }

    public bool IsDisposed { get; private set; }

    public void SetVertices(ReadOnlySpan<Vector3> vertices, bool recalculateBounds = true)
    {
        Store(ref _vertices, vertices);
        VertexCount = vertices.Length;
        if (recalculateBounds)
        {
            RecalculateBounds();
        }

        Changed();
    }

    public void SetVertices(List<Vector3> vertices, bool recalculateBounds = true) =>
        SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), recalculateBounds);

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        Store(ref _normals, normals);
        NormalCount = normals.Length;
        Changed();
    }

    public void SetNormals(List<Vector3> normals) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        Store(ref _uv, uv);
        UVCount = uv.Length;
        Changed();
    }

    public void SetUVs(List<Vector2> uv) => SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv));

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        Store(ref _colors, colors);
        ColorCount = colors.Length;
        Changed();
    }

    public void SetColors(List<Color> colors) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));

    /// <summary>Sets the triangle list; every index must name an existing vertex (set the vertices first when growing).</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh \"{Name}\": {triangles.Length} indices do not make whole triangles.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)VertexCount)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Mesh \"{Name}\": index {index} is outside the {VertexCount} vertices.");
            }
        }

        Store(ref _triangles, triangles);
        IndexCount = triangles.Length;
        Changed();
    }

    public void SetTriangles(List<int> triangles) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));

    public void SetBindPoses(ReadOnlySpan<Matrix4x4> bindPoses)
    {
        Store(ref _bindPoses, bindPoses);
        BindPoseCount = bindPoses.Length;
        Changed();
    }

    /// <summary>
    /// Sets the skin: <paramref name="bonesPerVertex"/> has one entry per vertex; <paramref name="weights"/>
    /// holds that many entries for each vertex in turn. Both are copied into the mesh's own unmanaged buffers.
    /// </summary>
    public void SetBoneWeights(ReadOnlySpan<byte> bonesPerVertex, ReadOnlySpan<BoneWeight1> weights)
    {
        var total = 0;
        foreach (var n in bonesPerVertex)
        {
            total += n;
        }

        if (total != weights.Length)
        {
            throw new ArgumentException($"Mesh \"{Name}\": the bones per vertex add up to {total}, but {weights.Length} weights were given.", nameof(weights));
        }

        _bonesPerVertex ??= new NativeBuffer<byte>(Math.Max(bonesPerVertex.Length, 16));
        _boneWeights ??= new NativeBuffer<BoneWeight1>(Math.Max(weights.Length, 16));
        if (bonesPerVertex.Length > 0)
        {
            _bonesPerVertex.EnsureIndex(bonesPerVertex.Length - 1);
        }

        if (weights.Length > 0)
        {
            _boneWeights.EnsureIndex(weights.Length - 1);
        }

        _bonesPerVertex.AsSpan().Clear();
        bonesPerVertex.CopyTo(_bonesPerVertex.AsSpan());
        weights.CopyTo(_boneWeights.AsSpan());
        BoneWeightCount = weights.Length;
        if (_boneWeightStart.Length < bonesPerVertex.Length)
        {
            _boneWeightStart = new int[Math.Max(bonesPerVertex.Length, _boneWeightStart.Length * 2)];
        }

        var start = 0;
        for (var i = 0; i < bonesPerVertex.Length; i++)
        {
            _boneWeightStart[i] = start;
            start += bonesPerVertex[i];
        }

        Changed();
    }

    /// <summary>The weights of one vertex; empty when it has none.</summary>
    public ReadOnlySpan<BoneWeight1> GetBoneWeights(int vertex)
    {
        var perVertex = BonesPerVertex;
        if ((uint)vertex >= (uint)perVertex.Length || _boneWeights is null)
        {
            return [];
        }

        return _boneWeights.AsSpan(_boneWeightStart[vertex], perVertex[vertex]);
    }

    public void GetVertices(List<Vector3> into) => Copy(Vertices, into);

    public void GetNormals(List<Vector3> into) => Copy(Normals, into);

    public void GetUVs(List<Vector2> into) => Copy(UV, into);

    public void GetColors(List<Color> into) => Copy(Colors, into);

    public void GetTriangles(List<int> into) => Copy(Triangles, into);

    /// <summary>Empties the mesh; the storage is kept for reuse.</summary>
    public void Clear()
    {
        VertexCount = NormalCount = UVCount = ColorCount = IndexCount = BindPoseCount = BoneWeightCount = 0;
        Bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (VertexCount == 0)
        {
            Bounds = default;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, area-weighted; vertices in no triangle get +Y.</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length < VertexCount)
        {
            _normals = new Vector3[VertexCount];
        }

        var normals = _normals.AsSpan(0, VertexCount);
        normals.Clear();
        var vertices = Vertices;
        var tris = Triangles;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var n = FaceNormal(vertices[a], vertices[b], vertices[c]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        NormalCount = VertexCount;
        Changed();
    }

    /// <summary>The (unnormalised) front normal of a triangle wound clockwise as seen from its front.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>Marks the data changed after editing it in place.</summary>
    public void MarkChanged() => Changed();

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        _bonesPerVertex?.Dispose();
        _boneWeights?.Dispose();
        _bonesPerVertex = null;
        _boneWeights = null;
        BoneWeightCount = 0;
        Changed();
    }

    private void Changed() => Version++;

    private static void Store<T>(ref T[] storage, ReadOnlySpan<T> values)
    {
        if (storage.Length < values.Length)
        {
            storage = new T[Math.Max(values.Length, storage.Length * 2)];
        }

        values.CopyTo(storage);
    }

    private static void Copy<T>(ReadOnlySpan<T> from, List<T> into)
    {
        into.Clear();
        foreach (var v in from)
        {
            into.Add(v);
        }
    }
}
