using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>One mesh draw of a frame, with what it is sorted and batched by.</summary>
// Filled by the scene renderer that sorts and batches a frame's draws.
#pragma warning disable CS0649
internal struct DrawItem
{
    public Renderer Renderer;
    public Wyrm.Engine.Rendering.Material Material;
    public GpuShader Shader;
    public GpuMesh Gpu;
    public int ShaderOrder;
    public int MeshId;
    public int Queue;
    public int SortingOrder;

    /// <summary>Distance in front of the camera.</summary>
    public float Depth;

    /// <summary>Can join an instanced batch (plain mesh, no overrides but the colour).</summary>
    public bool Instancable;
    public Matrix4x4 World;
}
#pragma warning restore CS0649

/// <summary>
/// Opaque: by queue, shader, material, mesh (so equal draws sit together for batching), then front to back.
/// Transparent: by queue, sorting order, then back to front.
/// </summary>
internal sealed class DrawItemComparer : IComparer<DrawItem>
{
    public static readonly DrawItemComparer Opaque = new(transparent: false);
    public static readonly DrawItemComparer Transparent = new(transparent: true);

    private readonly bool _transparent;

    private DrawItemComparer(bool transparent) => _transparent = transparent;

    public int Compare(DrawItem x, DrawItem y)
    {
        var c = x.Queue.CompareTo(y.Queue);
        if (c != 0)
        {
            return c;
        }

        if (_transparent)
        {
            c = x.SortingOrder.CompareTo(y.SortingOrder);
            return c != 0 ? c : y.Depth.CompareTo(x.Depth);
        }

        c = x.ShaderOrder.CompareTo(y.ShaderOrder);
        if (c != 0)
        {
            return c;
        }

        c = x.Material.Id.CompareTo(y.Material.Id);
        if (c != 0)
        {
            return c;
        }

        c = x.MeshId.CompareTo(y.MeshId);
        if (c != 0)
        {
            return c;
        }

        c = y.Instancable.CompareTo(x.Instancable);
        return c != 0 ? c : x.Depth.CompareTo(y.Depth);
    }
}

/// <summary>Sprites by sorting order, then back to front.</summary>
internal sealed class SpriteComparer : IComparer<(Renderer Renderer, float Depth)>
{
    public static readonly SpriteComparer Instance = new();

    public int Compare((Renderer Renderer, float Depth) x, (Renderer Renderer, float Depth) y)
    {
        var c = x.Renderer.SortingOrder.CompareTo(y.Renderer.SortingOrder);
        return c != 0 ? c : y.Depth.CompareTo(x.Depth);
    }
}
