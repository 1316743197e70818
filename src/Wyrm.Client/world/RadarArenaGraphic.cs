using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Drawing;

namespace Wyrm.Client.World;

/// <summary>
/// The arena on the radar, drawn on the border's rect (the square that holds the arena's disc): the disc's
/// floor as a fill and its edge as a line, both cut to the round radar window of <see cref="Window"/>, so the
/// map never shows past the window's circle however it scrolls. The UI only clips to rectangles, so the cut
/// is done here in the geometry: the fill is a fan over the lens where disc and window overlap, the edge a
/// band of short quads whose ends stop at the window's circle. Plain colour, a few hundred vertices, no
/// allocation.
/// </summary>
public sealed class RadarArenaGraphic : Graphic
{
    private const int FillSegments = 72;
    private const int EdgeSegments = 160;
    private const int CrossingSteps = 8;

    /// <summary>The round window the arena is cut to: the largest circle inside this rect.</summary>
    public RectTransform? Window { get; set; }

    /// <summary>The arena's floor inside the window.</summary>
    public Color FillColor { get; set; } = new(0.1f, 0.14f, 0.24f, 0.85f);

    /// <summary>The arena's edge line (<see cref="Graphic.Color"/> tints it as well).</summary>
    public Color EdgeColor { get; set; } = new(1f, 0.5f, 0.15f);

    /// <summary>Width of the edge line in canvas units.</summary>
    public float EdgeWidth { get; set; } = 2.5f;

    /// <summary>Width of the faint glow under the edge line (0 for none), in canvas units.</summary>
    public float GlowWidth { get; set; } = 7f;

    /// <summary>Opacity of the glow, as a share of the edge's.</summary>
    public float GlowAlpha { get; set; } = 0.3f;

    /// <summary>Inset of the cut from the window's edge, so the line never touches the window's rim.</summary>
    public float WindowInset { get; set; } = 1f;

    protected override void Populate(UIDrawList list, in Matrix4x4 matrix, float alpha, in ClipState clip)
    {
        if (Window is not { } window)
        {
            return;
        }

        var rect = RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var centre = ToScreen(rect.Center, matrix);
        var radius = (ToScreen(rect.Center + new Vector2(rect.Width * 0.5f, 0f), matrix) - centre).Length();
        var windowRect = window.WorldRect;
        var windowCentre = windowRect.Center;
        var windowRadius = (MathF.Min(windowRect.Width, windowRect.Height) * 0.5f) - WindowInset;
        if (radius <= 0f || windowRadius <= 0f)
        {
            return;
        }

        var tint = Color * Tint;
        var fill = FillColor * tint;
        fill = fill with { A = fill.A * alpha };
        var edge = EdgeColor * tint;
        edge = edge with { A = edge.A * alpha };
        if (fill.A > 0f)
        {
            AddLens(list, centre, radius, windowCentre, windowRadius, fill, clip);
        }

        if (edge.A > 0f && GlowWidth > EdgeWidth)
        {
            // A soft band under the line: the cut edge reads as a glow, not as stair steps.
            AddEdge(list, centre, radius, windowCentre, windowRadius, GlowWidth, edge with { A = edge.A * GlowAlpha }, clip);
        }

        if (edge.A > 0f && EdgeWidth > 0f)
        {
            AddEdge(list, centre, radius, windowCentre, windowRadius, EdgeWidth, edge, clip);
        }
    }

    /// <summary>
    /// Where the arena's disc and the window overlap: convex, so a fan from a point inside both, each ray
    /// stopping at the nearer of the two circles.
    /// </summary>
    private static void AddLens(UIDrawList list, Vector2 c, float r, Vector2 w, float wr, Color color, in ClipState clip)
    {
        var offset = w - c;
        var d = offset.Length();
        if (d >= r + wr)
        {
            return;
        }

        Vector2 inside;
        if (d + wr <= r)
        {
            inside = w;
        }
        else if (d + r <= wr)
        {
            inside = c;
        }
        else
        {
            // The middle of the overlap along the line between the centres.
            var u = offset / d;
            inside = c + (u * ((d - wr + r) * 0.5f));
        }

        var uv = new Vector2(0.5f, 0.5f);
        var hub = new UIVertex(inside, uv, color);
        var prev = new UIVertex(LensPoint(inside, c, r, w, wr, 0f), uv, color);
        for (var i = 1; i <= FillSegments; i++)
        {
            var next = new UIVertex(LensPoint(inside, c, r, w, wr, MathF.Tau * i / FillSegments), uv, color);
            list.AddTriangle(null, hub, prev, next, clip);
            prev = next;
        }
    }

    private static Vector2 LensPoint(Vector2 from, Vector2 c, float r, Vector2 w, float wr, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var t = MathF.Min(Exit(from, dir, c, r), Exit(from, dir, w, wr));
        return from + (dir * t);
    }

    /// <summary>How far a ray from a point inside the circle runs before it leaves it.</summary>
    private static float Exit(Vector2 from, Vector2 dir, Vector2 centre, float radius)
    {
        var p = from - centre;
        var b = Vector2.Dot(p, dir);
        var c = p.LengthSquared() - (radius * radius);
        return MathF.Max(0f, -b + MathF.Sqrt(MathF.Max(0f, (b * b) - c)));
    }

    /// <summary>The edge line: short quads round the arena, kept where they lie in the window, cut where they cross it.</summary>
    private static void AddEdge(UIDrawList list, Vector2 c, float r, Vector2 w, float wr, float width, Color color, in ClipState clip)
    {
        // Nothing of the edge can show: the window lies wholly inside or outside the arena's circle.
        var d = (w - c).Length();
        if (d + wr <= r - width || d >= r + wr + width)
        {
            return;
        }

        var limit = wr * wr;
        var step = MathF.Tau / EdgeSegments;
        var a0 = 0f;
        var in0 = Inside(c, r, a0, w, limit);
        for (var i = 1; i <= EdgeSegments; i++)
        {
            var a1 = step * i;
            var in1 = Inside(c, r, a1, w, limit);
            if (in0 && in1)
            {
                AddBand(list, c, r, width, a0, a1, color, clip);
            }
            else if (in0 != in1)
            {
                // Find where the edge crosses the window's circle and keep the inner part.
                float lo = a0, hi = a1;
                for (var k = 0; k < CrossingSteps; k++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Inside(c, r, mid, w, limit) == in0)
                    {
                        lo = mid;
                    }
                    else
                    {
                        hi = mid;
                    }
                }

                if (in0)
                {
                    AddBand(list, c, r, width, a0, lo, color, clip);
                }
                else
                {
                    AddBand(list, c, r, width, hi, a1, color, clip);
                }
            }

            a0 = a1;
            in0 = in1;
        }
    }

    private static bool Inside(Vector2 c, float r, float angle, Vector2 w, float limit) =>
        (c + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r) - w).LengthSquared() < limit;

    private static void AddBand(UIDrawList list, Vector2 c, float r, float width, float a0, float a1, Color color, in ClipState clip)
    {
        if (a1 <= a0)
        {
            return;
        }

        var half = width * 0.5f;
        var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = c + (d0 * (r - half));
        corners[1] = c + (d0 * (r + half));
        corners[2] = c + (d1 * (r + half));
        corners[3] = c + (d1 * (r - half));
        list.AddQuad(null, corners, new Rect(0f, 0f, 1f, 1f), color, clip);
    }
}
