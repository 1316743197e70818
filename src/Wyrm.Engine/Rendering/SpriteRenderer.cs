using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in its node's local XY plane (turn the node to lay it on the arena floor),
/// tinted by <see cref="Color"/>, blended, after the opaque meshes, by <see cref="Renderer.SortingOrder"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public override RendererKind Kind => RendererKind.Sprite;

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The quad's corners in local space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var sprite = Sprite;
        if (sprite is null)
        {
            corners.Clear();
            return;
        }

        var size = sprite.Size;
        var left = -sprite.Pivot.X * size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        corners[0] = new Vector3(left, bottom, 0f);
        corners[1] = new Vector3(left + size.X, bottom, 0f);
        corners[2] = new Vector3(left + size.X, bottom + size.Y, 0f);
        corners[3] = new Vector3(left, bottom + size.Y, 0f);
    }

    public override Bounds Bounds
    {
        get
        {
            if (Sprite is null)
            {
                return new Bounds(Transform.Position, default);
            }

            Span<Vector3> corners = stackalloc Vector3[4];
            GetLocalCorners(corners);
            var local = Bounds.FromMinMax(corners[0], corners[2]);
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
