using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.UI.Drawing;

namespace Wyrm.Engine.UI;

/// <summary>A rectangle of colour or of a sprite: simple, nine-sliced, or partly filled (bars, radial timers).</summary>
public class Image : Graphic
{
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        Filled = 2,
    }

    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial360 = 2,
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod Fill { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1 of the image shown by a filled image.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 starts at the top.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>The sprite drawn, or null for plain colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Size of the texture region in pixels; used for nine-slicing and aspect.</summary>
    public Vector2 TextureSize => MainTexture is null ? Vector2.Zero : RegionSize;

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }

    public bool PreserveAspect { get; set; }

    private float _fillAmount = 1f;

    /// <summary>The texture drawn, or null for plain colour.</summary>
    public virtual Texture2D? MainTexture => Sprite?.Texture;

    /// <summary>Part of the texture shown, in 0..1 texture coordinates from the top-left (v down).</summary>
    protected virtual Rect SourceUvRect
    {
        get
        {
            if (Sprite is not { } sprite)
            {
                return new Rect(0f, 0f, 1f, 1f);
            }

            var texture = sprite.Texture;
            var r = sprite.Rect;
            return new Rect((float)r.X / texture.Width, (float)r.Y / texture.Height, (float)r.Width / texture.Width, (float)r.Height / texture.Height);
        }
    }

    /// <summary>Size in texels of the region <see cref="SourceUvRect"/> covers.</summary>
    protected virtual Vector2 RegionSize => Sprite is { } sprite ? new Vector2(sprite.Rect.Width, sprite.Rect.Height) : Vector2.Zero;

    protected internal override void Populate(UIDrawList list, in Matrix4x4 matrix, float alpha, in ClipState clip)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f)
        {
            return;
        }

        var rect = RectTransform.Rect;
        if (PreserveAspect && TextureSize.X > 0f && TextureSize.Y > 0f)
        {
            rect = FitAspect(rect, TextureSize.X / TextureSize.Y);
        }

        switch (Type)
        {
            case ImageType.Sliced when Border != Vector4.Zero:
                PopulateSliced(list, rect, matrix, color, clip);
                break;
            case ImageType.Filled when Fill == FillMethod.Radial360:
                PopulateRadial(list, rect, matrix, color, clip);
                break;
            case ImageType.Filled:
                PopulateLinear(list, rect, matrix, color, clip);
                break;
            default:
                AddRect(list, rect, SourceUvRect, matrix, color, clip);
                break;
        }
    }

    private void AddRect(UIDrawList list, Rect r, Rect uv, in Matrix4x4 m, Color color, in ClipState clip)
    {
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = ToScreen(new Vector2(r.X, r.Y), m);
        corners[1] = ToScreen(new Vector2(r.X, r.YMax), m);
        corners[2] = ToScreen(new Vector2(r.XMax, r.YMax), m);
        corners[3] = ToScreen(new Vector2(r.XMax, r.Y), m);
        list.AddQuad(MainTexture, corners, uv, color, clip);
    }

    private void PopulateLinear(UIDrawList list, Rect r, in Matrix4x4 m, Color color, in ClipState clip)
    {
        if (_fillAmount <= 0f)
        {
            return;
        }

        var uv = SourceUvRect;
        if (Fill == FillMethod.Horizontal)
        {
            var w = r.Width * _fillAmount;
            var uw = uv.Width * _fillAmount;
            r = FillOrigin == 1 ? r with { X = r.XMax - w, Width = w } : r with { Width = w };
            uv = FillOrigin == 1 ? uv with { X = uv.XMax - uw, Width = uw } : uv with { Width = uw };
        }
        else
        {
            var h = r.Height * _fillAmount;
            var uh = uv.Height * _fillAmount;
            // Texture v runs downward, so the bottom of the rectangle is the end of the uv range.
            r = FillOrigin == 1 ? r with { Y = r.YMax - h, Height = h } : r with { Height = h };
            uv = FillOrigin == 1 ? uv with { Height = uh } : uv with { Y = uv.YMax - uh, Height = uh };
        }

        AddRect(list, r, uv, m, color, clip);
    }

    private void PopulateRadial(UIDrawList list, Rect r, in Matrix4x4 m, Color color, in ClipState clip)
    {
        if (_fillAmount <= 0f)
        {
            return;
        }

        // A fan of thin triangles from the centre; 64 segments make a round edge at any HUD size.
        const int Segments = 64;
        var center = r.Center;
        var uvCenter = SourceUvRect.Center;
        var count = Math.Max(1, (int)MathF.Ceiling(Segments * _fillAmount));
        var start = (MathF.PI / 2f) - (FillOrigin * MathF.PI / 2f);
        var sweep = MathF.Tau * _fillAmount * (FillClockwise ? -1f : 1f);
        var cv = new UIVertex(ToScreen(center, m), uvCenter, color);
        var texture = MainTexture;
        var prev = RadialPoint(r, start);
        for (var i = 1; i <= count; i++)
        {
            var next = RadialPoint(r, start + (sweep * i / count));
            list.AddTriangle(
                texture,
                cv,
                new UIVertex(ToScreen(prev, m), UvAt(r, prev), color),
                new UIVertex(ToScreen(next, m), UvAt(r, next), color),
                clip);
            prev = next;
        }
    }

    private void PopulateSliced(UIDrawList list, Rect r, in Matrix4x4 m, Color color, in ClipState clip)
    {
        var tex = TextureSize.X > 0f ? TextureSize : Vector2.One;
        var uv = SourceUvRect;

        // Borders keep their pixel size; shrink them evenly when the rectangle is smaller than both together.
        var left = Border.X;
        var bottom = Border.Y;
        var right = Border.Z;
        var top = Border.W;
        var sx = left + right > r.Width && left + right > 0f ? r.Width / (left + right) : 1f;
        var sy = top + bottom > r.Height && top + bottom > 0f ? r.Height / (top + bottom) : 1f;
        Span<float> xs = [r.X, r.X + (left * sx), r.XMax - (right * sx), r.XMax];
        Span<float> ys = [r.Y, r.Y + (bottom * sy), r.YMax - (top * sy), r.YMax];
        Span<float> us = [uv.X, uv.X + (uv.Width * left / tex.X), uv.XMax - (uv.Width * right / tex.X), uv.XMax];
        Span<float> vs = [uv.YMax, uv.YMax - (uv.Height * bottom / tex.Y), uv.Y + (uv.Height * top / tex.Y), uv.Y];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var cell = new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]);
                var cellUv = new Rect(us[x], vs[y + 1], us[x + 1] - us[x], vs[y] - vs[y + 1]);
                AddRect(list, cell, cellUv, m, color, clip);
            }
        }
    }

    private static Vector2 RadialPoint(Rect r, float angle)
    {
        // The point where a ray from the centre meets the rectangle's edge, so a full fill covers the rectangle.
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var half = r.Size * 0.5f;
        var tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return r.Center + (dir * MathF.Min(tx, ty));
    }

    private Vector2 UvAt(Rect r, Vector2 p)
    {
        var uv = SourceUvRect;
        var fx = r.Width > 0f ? (p.X - r.X) / r.Width : 0f;
        var fy = r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f;
        return new Vector2(uv.X + (uv.Width * fx), uv.YMax - (uv.Height * fy));
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Height <= 0f)
        {
            return r;
        }

        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return r with { X = r.Center.X - (w * 0.5f), Width = w };
        }

        var h = r.Width / aspect;
        return r with { Y = r.Center.Y - (h * 0.5f), Height = h };
    }
}
