using System.Numerics;
using Wyrm.Engine.Rendering;
using EngineMaterial = Wyrm.Engine.Rendering.Material;

namespace Wyrm.Engine.Raylib.Rendering;

internal enum DrawKind
{
    Mesh,
    SkinnedMesh,
    Sprite,
    Particles,
}

/// <summary>One thing a camera draws this frame, with what the draw needs; sorted through its <see cref="DrawKey"/>.</summary>
internal struct DrawItem
{
    public DrawKind Kind;
    public Renderer Renderer;

    /// <summary>Meshes only (the others draw through the immediate batch).</summary>
    public EngineMaterial? Material;
    public GpuShader? Shader;
    public GpuMesh? Gpu;
    public MaterialPropertyBlock? Block;

    /// <summary>Placement for the draw (identity for skinned meshes, whose skin places them in world space).</summary>
    public Matrix4x4 World;

    /// <summary>The colour an instanced copy carries: the block's "_Color" over the material's.</summary>
    public Vector4 InstanceColor;

    /// <summary>Can join an instanced batch: plain mesh, instancing on, no overrides but the colour.</summary>
    public bool Instancable;

    public bool DoubleSided;
    public bool Additive;

    /// <summary>A GPU-skinned mesh: its skinning matrices in the renderer's shared bone buffer; count 0 for the rest.</summary>
    public int BoneOffset;
    public int BoneCount;
}

/// <summary>
/// The sort key of a draw, kept apart from the item so sorting moves 16 bytes, not the whole draw.
/// Opaque: queue, shader, material, mesh (equal draws sit together and batch), then front to back.
/// Transparent: queue, sorting order, then the order-free groups (by material and mesh, so that each
/// batches), then everything else back to front.
/// </summary>
internal struct DrawKey
{
    public ulong Order;
    public float Depth;
    public int Item;

    public static readonly Comparison<DrawKey> FrontToBack = static (x, y) =>
    {
        var c = x.Order.CompareTo(y.Order);
        return c != 0 ? c : x.Depth.CompareTo(y.Depth);
    };

    public static readonly Comparison<DrawKey> BackToFront = static (x, y) =>
    {
        var c = x.Order.CompareTo(y.Order);
        return c != 0 ? c : y.Depth.CompareTo(x.Depth);
    };

    /// <summary>Queue in the top bits, then shader, material and mesh ids (wrapping ids only weaken batching).</summary>
    public static ulong Opaque(int queue, int shaderOrder, int materialId, int meshId) =>
        ((ulong)(uint)Math.Clamp(queue, 0, 0x1FFF) << 50)
        | ((ulong)(uint)(shaderOrder & 0x3FF) << 40)
        | ((ulong)(uint)(materialId & 0xFFFFF) << 20)
        | (uint)(meshId & 0xFFFFF);

    // The lowest bits of a transparent key: a group of order-free copies, or this (last) for the rest.
    private const uint SortedGroup = 0x7FFFF;

    public static ulong Transparent(int queue, int sortingOrder) => TransparentLayer(queue, sortingOrder) | SortedGroup;

    /// <summary>
    /// An order-free transparent draw: in its queue and sorting order, ahead of the sorted draws, grouped
    /// by material and mesh (ids folded into 19 bits; a clash only splits a batch, the draw loop compares
    /// the real material and mesh).
    /// </summary>
    public static ulong OrderFreeTransparent(int queue, int sortingOrder, int materialId, int meshId) =>
        TransparentLayer(queue, sortingOrder) | (((uint)(materialId & 0x1FF) << 10) | (uint)(meshId & 0x3FF)) % SortedGroup;

    private static ulong TransparentLayer(int queue, int sortingOrder) =>
        ((ulong)(uint)Math.Clamp(queue, 0, 0x1FFF) << 51) | ((ulong)(uint)(sortingOrder ^ int.MinValue) << 19);
}
