using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>A rectangle of a texture shown as a quad, <see cref="PixelsPerUnit"/> texels to a world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "Sprite")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, texture.Name);

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>Texel rectangle, from the texture's top-left corner.</summary>
    public RectInt Rect { get; }

    /// <summary>The point of the rectangle placed at the node, 0..1 from its bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);
