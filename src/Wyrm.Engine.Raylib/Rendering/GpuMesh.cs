using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using EngineMesh = Wyrm.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copy of one engine mesh: vertex buffers filled from staging memory owned here. A change of
/// the mesh's data uploads it again; when the sizes stay the same the buffers are updated in place.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int MaxVertices = ushort.MaxValue + 1;

    private RlMesh _mesh;
    private int _vertexCapacity;
    private int _indexCapacity;
    private float* _positions;
    private float* _normals;
    private float* _uv;
    private byte* _colors;
    private ushort* _indices;
    private byte* _boneIds;
    private float* _boneWeights;
    private static int _nextId;
    private bool _warned;

    /// <summary>Unique per GPU mesh; draws sort by it so copies of one mesh sit together.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The engine mesh last uploaded, with <see cref="MeshVersion"/> its version then.</summary>
    public object? Source { get; set; }

    public int MeshVersion { get; set; } = -1;

    public int SkinVersion { get; set; } = -1;

    /// <summary>The mesh, version and bone slots that could not skin on the GPU: that skin is done on the CPU.</summary>
    public object? RefusedSource { get; set; }

    public int RefusedVersion { get; set; } = -1;

    public int RefusedSlots { get; set; }

    /// <summary>Skinning matrices the uploaded bone ids address (bones, then the renderer's own slot); 0 when not skinned on the GPU.</summary>
    public int BoneSlots { get; private set; }

    /// <summary>The most bones any vertex of a GPU-skinned mesh uses (1 to 4).</summary>
    public int BoneInfluences { get; private set; } = 1;

    /// <summary>The frame in which it was last drawn; unused meshes are unloaded after a while.</summary>
    public long LastUsedFrame { get; set; }

    public bool IsDrawable => _mesh.VaoId != 0 && _mesh.VertexCount > 0;

    public RlMesh Mesh => _mesh;

    /// <summary>Copies the mesh (with positions and normals from <paramref name="skinnedPositions"/> when given) to the GPU.</summary>
    public void Upload(EngineMesh mesh, ReadOnlySpan<Vector3> skinnedPositions, ReadOnlySpan<Vector3> skinnedNormals, bool dynamic)
    {
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount == 0)
        {
            Release();
            return;
        }

        if (vertexCount > MaxVertices)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Error($"[Renderer] Mesh \"{mesh.Name}\" has {vertexCount} vertices; the desktop renderer draws at most {MaxVertices} per mesh.");
            }

            Release();
            return;
        }

        EnsureCapacity(vertexCount, indexCount);
        FillPositions(skinnedPositions.Length >= vertexCount ? skinnedPositions : mesh.Vertices, vertexCount);
        FillNormals(skinnedNormals.Length >= vertexCount ? skinnedNormals : mesh.Normals, vertexCount);
        if (!FillStatic(mesh, vertexCount, indexCount))
        {
            // An index past the vertices would make the GPU read beyond the buffers: not drawn at all.
            if (!_warned)
            {
                _warned = true;
                Log.Error($"[Renderer] Mesh \"{mesh.Name}\" has a triangle index beyond its {vertexCount} vertices; it is not drawn until fixed.");
            }

            Release();
            return;
        }

        var triangles = indexCount / 3;
        if (_mesh.VaoId != 0 && _mesh.BoneIds == null && _mesh.VertexCount == vertexCount && _mesh.TriangleCount == triangles)
        {
            var floats3 = vertexCount * 3 * sizeof(float);
            Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, _positions, floats3, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 1, _uv, vertexCount * 2 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 2, _normals, floats3, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 3, _colors, vertexCount * 4, 0);
            Rlgl.UpdateVertexBufferElements(_mesh.VboId[RlMesh.VboIdIndexIndices], _indices, indexCount * sizeof(ushort), 0);
            return;
        }

        Release();
        _mesh = default;
        _mesh.VertexCount = vertexCount;
        _mesh.TriangleCount = triangles;
        _mesh.Vertices = _positions;
        _mesh.Normals = _normals;
        _mesh.TexCoords = _uv;
        _mesh.Colors = _colors;
        _mesh.Indices = _indices;
        Raylib_cs.Raylib.UploadMesh(ref _mesh, dynamic);
    }

    /// <summary>
    /// Copies a skinned mesh as it is (bone space) with up to four bone ids and weights a vertex, for a
    /// shader that skins on the GPU. Bone ids address the skinning matrices: the <paramref name="bones"/>
    /// bones, then slot <paramref name="bones"/> for vertices without weights (the renderer's own placement).
    /// Weights that name no bone or are zero are dropped, the rest normalised, as the CPU skin does.
    /// False (nothing uploaded) when a vertex has more than four weights or the ids do not fit a byte:
    /// that mesh is skinned on the CPU.
    /// </summary>
    public bool UploadSkinned(EngineMesh mesh, int bones)
    {
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount == 0 || vertexCount > MaxVertices || bones + 1 > byte.MaxValue)
        {
            return false;
        }

        EnsureCapacity(vertexCount, indexCount);
        if (!FillBones(mesh, vertexCount, bones))
        {
            return false;
        }

        FillPositions(mesh.Vertices, vertexCount);
        FillNormals(mesh.Normals, vertexCount);
        if (!FillStatic(mesh, vertexCount, indexCount))
        {
            return false;
        }

        Release();
        _mesh = default;
        _mesh.VertexCount = vertexCount;
        _mesh.TriangleCount = indexCount / 3;
        _mesh.Vertices = _positions;
        _mesh.Normals = _normals;
        _mesh.TexCoords = _uv;
        _mesh.Colors = _colors;
        _mesh.Indices = _indices;
        _mesh.BoneIds = _boneIds;
        _mesh.BoneWeights = _boneWeights;
        Raylib_cs.Raylib.UploadMesh(ref _mesh, false);
        BoneSlots = bones + 1;
        return true;
    }

    /// <summary>Updates only positions and normals (a skinned mesh whose bones moved).</summary>
    public void UpdateSkin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (!IsDrawable || BoneSlots > 0 || positions.Length < _mesh.VertexCount)
        {
            return;
        }

        var count = _mesh.VertexCount;
        FillPositions(positions, count);
        FillNormals(normals, count);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 0, _positions, count * 3 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, 2, _normals, count * 3 * sizeof(float), 0);
    }

    public void Dispose()
    {
        Release();
        NativeMemory.Free(_positions);
        NativeMemory.Free(_normals);
        NativeMemory.Free(_uv);
        NativeMemory.Free(_colors);
        NativeMemory.Free(_indices);
        NativeMemory.Free(_boneIds);
        NativeMemory.Free(_boneWeights);
        _boneIds = null;
        _boneWeights = null;
        _positions = _normals = _uv = null;
        _colors = null;
        _indices = null;
        _vertexCapacity = _indexCapacity = 0;
    }

    private void Release()
    {
        if (_mesh.VaoId == 0 && _mesh.VboId == null)
        {
            _mesh = default;
            return;
        }

        // The staging memory is ours: hide it from raylib, which would free it with its own allocator.
        var copy = _mesh;
        copy.Vertices = null;
        copy.Normals = null;
        copy.TexCoords = null;
        copy.Colors = null;
        copy.Indices = null;
        copy.BoneIds = null;
        copy.BoneWeights = null;
        copy.BoneMatrices = null;
        Raylib_cs.Raylib.UnloadMesh(copy);
        _mesh = default;
        BoneSlots = 0;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices > _vertexCapacity)
        {
            var capacity = Math.Max(vertices, _vertexCapacity * 2);
            _positions = (float*)NativeMemory.Realloc(_positions, (nuint)(capacity * 3 * sizeof(float)));
            _normals = (float*)NativeMemory.Realloc(_normals, (nuint)(capacity * 3 * sizeof(float)));
            _uv = (float*)NativeMemory.Realloc(_uv, (nuint)(capacity * 2 * sizeof(float)));
            _colors = (byte*)NativeMemory.Realloc(_colors, (nuint)(capacity * 4));
            _boneIds = (byte*)NativeMemory.Realloc(_boneIds, (nuint)(capacity * 4));
            _boneWeights = (float*)NativeMemory.Realloc(_boneWeights, (nuint)(capacity * 4 * sizeof(float)));
            _vertexCapacity = capacity;
        }

        if (indices > _indexCapacity)
        {
            var capacity = Math.Max(indices, _indexCapacity * 2);
            _indices = (ushort*)NativeMemory.Realloc(_indices, (nuint)(capacity * sizeof(ushort)));
            _indexCapacity = capacity;
        }
    }

    private bool FillBones(EngineMesh mesh, int vertexCount, int bones)
    {
        var perVertex = mesh.BonesPerVertex;
        var all = mesh.AllBoneWeights;
        var weightIndex = 0;
        var influences = 1;
        for (var i = 0; i < vertexCount; i++)
        {
            var count = i < perVertex.Length ? perVertex[i] : 0;
            if (weightIndex + count > all.Length)
            {
                count = 0;
            }

            var ids = _boneIds + (i * 4);
            var weights = _boneWeights + (i * 4);
            new Span<byte>(ids, 4).Clear();
            new Span<float>(weights, 4).Clear();
            var used = 0;
            var total = 0f;
            for (var k = 0; k < count; k++)
            {
                var w = all[weightIndex + k];
                if ((uint)w.boneIndex >= (uint)bones || w.weight == 0f)
                {
                    continue;
                }

                if (used == 4)
                {
                    return false;
                }

                ids[used] = (byte)w.boneIndex;
                weights[used] = w.weight;
                total += w.weight;
                used++;
            }

            weightIndex += count;
            influences = Math.Max(influences, used);
            if (total <= 0f)
            {
                new Span<float>(weights, 4).Clear();
                ids[0] = (byte)bones;
                weights[0] = 1f;
            }
            else
            {
                for (var k = 0; k < used; k++)
                {
                    weights[k] /= total;
                }
            }
        }

        BoneInfluences = influences;
        return true;
    }

    private void FillPositions(ReadOnlySpan<Vector3> source, int count) =>
        source[..count].CopyTo(new Span<Vector3>(_positions, count));

    private void FillNormals(ReadOnlySpan<Vector3> source, int count)
    {
        var target = new Span<Vector3>(_normals, count);
        if (source.Length >= count)
        {
            source[..count].CopyTo(target);
        }
        else
        {
            target.Fill(Vector3.UnitY);
        }
    }

    /// <summary>Copies UVs, colours and indices; false when an index names no vertex.</summary>
    private bool FillStatic(EngineMesh mesh, int vertexCount, int indexCount)
    {
        var uvTarget = new Span<Vector2>(_uv, vertexCount);
        if (mesh.UVCount >= vertexCount)
        {
            mesh.UV[..vertexCount].CopyTo(uvTarget);
        }
        else
        {
            uvTarget.Clear();
        }

        var colors = mesh.Colors;
        var hasColors = colors.Length >= vertexCount;
        for (var i = 0; i < vertexCount; i++)
        {
            var (r, g, b, a) = hasColors ? colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            _colors[i * 4] = r;
            _colors[(i * 4) + 1] = g;
            _colors[(i * 4) + 2] = b;
            _colors[(i * 4) + 3] = a;
        }

        var triangles = mesh.Triangles;
        for (var i = 0; i < indexCount; i++)
        {
            var index = triangles[i];
            if ((uint)index >= (uint)vertexCount)
            {
                return false;
            }

            _indices[i] = (ushort)index;
        }

        return true;
    }
}
