namespace Wyrm.Engine.Rendering;

/// <summary>What texture coordinates a <see cref="FlatMeshBuilder"/> gives the corners of its triangles.</summary>
public enum FlatMeshUV
{
    /// <summary>None: the mesh has no UV channel (shaders that sample read the texture's first texel).</summary>
    None,

    /// <summary>The coordinates each triangle is given, corner by corner (zero where a call gives none).</summary>
    PerCorner,

    /// <summary>(0, 0), (1, 0), (0, 1) on every triangle's corners in their final winding, whatever the call gives.</summary>
    TriangleCorners,
}
