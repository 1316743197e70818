using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The game's emblem, painted here from shapes: a dragon coiled inside a golden ring, its body a spiral that
/// thickens from the tail to the head, a wing spread from its back, an eye, on a transparent ground.
/// Painted in bands of rows, so that a scene built in slices spreads the work over frames.
/// </summary>
public sealed class DragonEmblem
{
    private const int SpinePoints = 56;
    private const int RowsPerBand = 24;

    private static readonly Color Gold = new(1f, 0.8f, 0.35f);
    private static readonly Color Tail = new(0.55f, 0.1f, 0.08f);
    private static readonly Color Head = new(0.95f, 0.42f, 0.12f);
    private static readonly Color Membrane = new(0.78f, 0.22f, 0.12f);
    private static readonly Color Rib = new(0.98f, 0.62f, 0.25f);
    private static readonly Color Eye = new(1f, 0.93f, 0.55f);

    private readonly Vector2[] _spine = new Vector2[SpinePoints];
    private readonly Vector2 _head;
    private readonly Vector2 _eye;
    private readonly Vector2 _snout;
    private readonly (Vector2 A, Vector2 B, Vector2 C) _wing;
    private readonly (Vector2 A, Vector2 B, Vector2 C) _wingBack;

    public DragonEmblem(int size)
    {
        Texture = new Texture2D(size, size, "Dragon emblem");

        // From the tail at the centre outwards, a little more than one turn.
        for (var i = 0; i < SpinePoints; i++)
        {
            var t = i / (float)(SpinePoints - 1);
            var angle = -1.2f + (t * 5.6f);
            var radius = 0.12f + (0.5f * t);
            _spine[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        _head = _spine[^1];
        var along = Vector2.Normalize(_spine[^1] - _spine[^3]);
        _snout = _head + (along * 0.2f);
        _eye = _head + (along * 0.05f) + (new Vector2(-along.Y, along.X) * 0.05f);

        // The wing rises from the middle of the back, away from the coil's centre.
        // Two panels, each a rib out from the shoulder with the membrane spread behind it.
        var shoulder = _spine[SpinePoints * 3 / 4];
        var outward = Vector2.Normalize(shoulder);
        var side = new Vector2(-outward.Y, outward.X);
        _wing = (shoulder, shoulder + (outward * 0.3f) + (side * 0.12f), shoulder + (outward * 0.08f) + (side * 0.3f));
        _wingBack = (shoulder, shoulder + (outward * 0.08f) + (side * 0.3f), shoulder - (outward * 0.02f) + (side * 0.34f));
    }

    public Texture2D Texture { get; }

    /// <summary>Paints the whole emblem at once.</summary>
    public Texture2D Paint()
    {
        foreach (var _ in PaintInBands())
        {
        }

        return Texture;
    }

    /// <summary>Paints band after band of rows, yielding the share painted; the texture is uploaded at the end.</summary>
    public IEnumerable<float> PaintInBands()
    {
        var size = Texture.Width;
        for (var y0 = 0; y0 < size; y0 += RowsPerBand)
        {
            for (var y = y0; y < Math.Min(size, y0 + RowsPerBand); y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var p = new Vector2(((x + 0.5f) / size * 2f) - 1f, ((y + 0.5f) / size * 2f) - 1f);
                    Texture.SetPixel(x, y, Shade(p, 2f / size));
                }
            }

            yield return Math.Min(1f, (y0 + RowsPerBand) / (float)size);
        }

        Texture.Apply();
    }

    private Color Shade(Vector2 p, float texel)
    {
        var ring = Coverage(MathF.Abs(p.Length() - 0.86f) - 0.05f, texel);
        var color = Gold.WithAlpha(ring);

        var (distance, t) = SpineDistance(p);
        var body = Coverage(distance - (0.025f + (0.085f * t)), texel);

        // Scales: bands across the body, lighter towards the head.
        var scales = 0.85f + (0.15f * MathF.Sin(t * 90f));
        var skin = Color.Lerp(Tail, Head, t);
        color = Over(color, new Color(skin.R * scales, skin.G * scales, skin.B * scales), body);

        var wing = Coverage(MathF.Min(TriangleDistance(p, _wing.A, _wing.B, _wing.C), TriangleDistance(p, _wingBack.A, _wingBack.B, _wingBack.C)), texel);
        color = Over(color, Membrane, wing * 0.9f);
        color = Over(color, Rib, Coverage(SegmentDistance(p, _wing.A, _wing.B) - 0.012f, texel));

        var head = Coverage(MathF.Min(Vector2.Distance(p, _head) - 0.12f, SegmentDistance(p, _head, _snout) - 0.05f), texel);
        color = Over(color, Head, head);
        color = Over(color, Eye, Coverage(Vector2.Distance(p, _eye) - 0.025f, texel));
        return color;
    }

    private (float Distance, float T) SpineDistance(Vector2 p)
    {
        var best = float.MaxValue;
        var bestT = 0f;
        for (var i = 0; i < SpinePoints - 1; i++)
        {
            var a = _spine[i];
            var ab = _spine[i + 1] - a;
            var s = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var d = Vector2.DistanceSquared(p, a + (ab * s));
            if (d < best)
            {
                best = d;
                bestT = (i + s) / (SpinePoints - 1);
            }
        }

        return (MathF.Sqrt(best), bestT);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var s = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * s));
    }

    /// <summary>Negative inside the triangle: the distance to its nearest edge, signed.</summary>
    private static float TriangleDistance(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var edge = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
        var inside = Same(Cross(b - a, p - a), Cross(c - b, p - b)) && Same(Cross(c - b, p - b), Cross(a - c, p - c));
        return inside ? -edge : edge;

        static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
        static bool Same(float u, float v) => (u >= 0f) == (v >= 0f);
    }

    /// <summary>1 inside (negative distance), fading over about a texel at the edge.</summary>
    private static float Coverage(float distance, float texel) => Math.Clamp(0.5f - (distance / texel), 0f, 1f);

    private static Color Over(Color under, Color over, float alpha)
    {
        if (alpha <= 0f)
        {
            return under;
        }

        var a = alpha + (under.A * (1f - alpha));
        var keep = under.A * (1f - alpha);
        var scale = 1f / MathF.Max(a, 1e-6f);
        return new Color(((over.R * alpha) + (under.R * keep)) * scale, ((over.G * alpha) + (under.G * keep)) * scale, ((over.B * alpha) + (under.B * keep)) * scale, a);
    }
}
