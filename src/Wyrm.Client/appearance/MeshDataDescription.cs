using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Appearance;

/// <summary>
/// One part of a skinned body (or a head's mesh): vertices with their normals and UVs, triangles,
/// and for every vertex one bone (0 for the part's first bone, 1 and up for the following ones) with
/// its weight. Shared by every body that uses it and never changed after it is made.
/// </summary>
public sealed class MeshDataDescription
{
    private int _maxBoneIndex = -1;

    public string Name = "Part";

    public Vector3[] Vertices = [];

    public Vector3[] Normals = [];

    public Vector2[] UV = [];

    public int[] Triangles = [];

    public BoneWeight1[] BoneWeight = [];

    /// <summary>Kept with the asset; the body builder does not read it.</summary>
    public byte[] BonesCount = [];

    /// <summary>Kept with the asset; the body builder does not read it (its bind poses are all identity).</summary>
    public Matrix4x4[] Bindposes = [];

    public int VertexCount => Vertices.Length;

    /// <summary>The highest part-relative bone index any vertex uses.</summary>
    public int MaxBoneIndex
    {
        get
        {
            if (_maxBoneIndex < 0)
            {
                var max = 0;
                foreach (var w in BoneWeight)
                {
                    max = Math.Max(max, w.boneIndex);
                }

                _maxBoneIndex = max;
            }

            return _maxBoneIndex;
        }
    }
}
