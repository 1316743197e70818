using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The snakes' low-poly shapes, added to a flat-shaded mesh builder: lofted bodies and skulls, cones and
/// horns, fins, flat rings and gem eyes. Colours are given per corner, so a loft shades from belly to back.
/// </summary>
public static class SnakeShapes
{
    /// <summary>
    /// A builder for the snakes' meshes: corner texture coordinates of (0, 0), (1, 0), (0, 1) on every
    /// triangle, and slivers with a face normal under 1e-6 dropped.
    /// </summary>
    public static FlatMeshBuilder Builder() => new() { UV = FlatMeshUV.TriangleCorners, MinNormalLength = 1e-6f };

    /// <summary>
    /// A closed tube along Z through rings of <paramref name="sides"/> corners, each ring an ellipse
    /// (half width, half height) around (0, y, z); the two ends are capped. Corner colours run from
    /// <paramref name="belly"/> at the bottom to <paramref name="top"/> at the top.
    /// </summary>
    public static void Loft(this FlatMeshBuilder builder, ReadOnlySpan<LoftRing> rings, int sides, Color top, Color belly, float xOffset = 0f, bool ridged = false)
    {
        Span<Vector3> previous = stackalloc Vector3[sides];
        Span<Vector3> current = stackalloc Vector3[sides];
        for (var r = 0; r < rings.Length; r++)
        {
            var ring = rings[r];
            for (var s = 0; s < sides; s++)
            {
                // A ridged loft has a corner on top (raised by the ring's ridge), so the back shows a spine.
                var angle = ridged ? (MathF.PI / 2f) + (s * MathF.Tau / sides) : (s + 0.5f) * MathF.Tau / sides;
                var ridge = ridged && s == 0 ? ring.Ridge : 0f;
                current[s] = new Vector3(xOffset + (MathF.Cos(angle) * ring.HalfWidth), ring.Y + (MathF.Sin(angle) * ring.HalfHeight) + ridge, ring.Z);
            }

            var centre = new Vector3(xOffset, ring.Y, ring.Z);
            if (rings.Length > 1 && (r == 0 || r == rings.Length - 1))
            {
                // Cap: a fan around the ring's centre, facing away from the neighbouring ring.
                var neighbour = rings[r == 0 ? 1 : r - 1];
                var inside = new Vector3(xOffset, neighbour.Y, neighbour.Z);
                for (var s = 0; s < sides; s++)
                {
                    var a = current[s];
                    var b = current[(s + 1) % sides];
                    builder.AddConvexTriangle(centre, a, b, Shade(centre, ring, top, belly), Shade(a, ring, top, belly), Shade(b, ring, top, belly), inside);
                }
            }

            if (r > 0)
            {
                var before = rings[r - 1];
                var inside = new Vector3(xOffset, (before.Y + ring.Y) * 0.5f, (before.Z + ring.Z) * 0.5f);
                for (var s = 0; s < sides; s++)
                {
                    var n = (s + 1) % sides;
                    builder.AddConvexQuad(previous[s], previous[n], current[n], current[s],
                        Shade(previous[s], before, top, belly), Shade(previous[n], before, top, belly),
                        Shade(current[n], ring, top, belly), Shade(current[s], ring, top, belly), inside);
                }
            }

            current.CopyTo(previous);
        }
    }

    /// <summary>A pointed cone from a ring around <paramref name="baseCentre"/> to <paramref name="tip"/>, with its base closed.</summary>
    public static void Cone(this FlatMeshBuilder builder, Vector3 baseCentre, float radius, Vector3 tip, int sides, Color baseColor, Color tipColor)
    {
        var axis = Vector3.Normalize(tip - baseCentre);
        var side = Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, axis);
        var inside = baseCentre + ((tip - baseCentre) * 0.25f);
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.Tau / sides;
            var a1 = (s + 1) * MathF.Tau / sides;
            var p0 = baseCentre + (((side * MathF.Cos(a0)) + (up * MathF.Sin(a0))) * radius);
            var p1 = baseCentre + (((side * MathF.Cos(a1)) + (up * MathF.Sin(a1))) * radius);
            builder.AddConvexTriangle(p0, p1, tip, baseColor, baseColor, tipColor, inside);
            builder.AddConvexTriangle(baseCentre, p0, p1, baseColor, inside + ((tip - baseCentre) * 0.01f));
        }
    }

    /// <summary>A bent horn: cones chained through the given points, thinning from <paramref name="radius"/> to a point.</summary>
    public static void Horn(this FlatMeshBuilder builder, ReadOnlySpan<Vector3> path, float radius, int sides, Color baseColor, Color tipColor)
    {
        for (var i = 0; i + 1 < path.Length; i++)
        {
            var r0 = radius * (1f - (i / (float)(path.Length - 1)));
            var last = i + 2 == path.Length;
            var mid = Color.Lerp(baseColor, tipColor, (i + 1f) / (path.Length - 1));
            if (last)
            {
                builder.Cone(path[i], r0, path[i + 1], sides, Color.Lerp(baseColor, tipColor, i / (float)(path.Length - 1)), tipColor);
            }
            else
            {
                // A short frustum approximated by a cone reaching past the joint; the next piece hides its tip.
                var over = path[i + 1] + ((path[i + 1] - path[i]) * 0.35f);
                builder.Cone(path[i], r0, over, sides, Color.Lerp(baseColor, tipColor, i / (float)(path.Length - 1)), mid);
            }
        }
    }

    /// <summary>A thin upright fin (two faces) through three points, seen well from above and the side.</summary>
    public static void Fin(this FlatMeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, float thickness, Color color)
    {
        var normal = Vector3.Normalize(Mesh.FaceNormal(a, b, c));
        var offset = normal * (thickness * 0.5f);
        var centre = (a + b + c) / 3f;
        builder.AddConvexTriangle(a + offset, b + offset, c + offset, color, centre - (normal * thickness));
        builder.AddConvexTriangle(a - offset, b - offset, c - offset, color, centre + (normal * thickness));
        builder.AddConvexQuad(a + offset, b + offset, b - offset, a - offset, color, color, color, color, centre);
        builder.AddConvexQuad(b + offset, c + offset, c - offset, b - offset, color, color, color, color, centre);
        builder.AddConvexQuad(c + offset, a + offset, a - offset, c - offset, color, color, color, color, centre);
    }

    /// <summary>A flat ring (or disc, with an inner radius of 0) in the XZ plane at height y, facing up.</summary>
    public static void Ring(this FlatMeshBuilder builder, float innerRadius, float outerRadius, float y, int sides, Color inner, Color outer)
    {
        var below = new Vector3(0f, y - 1f, 0f);
        for (var s = 0; s < sides; s++)
        {
            var a0 = s * MathF.Tau / sides;
            var a1 = (s + 1) * MathF.Tau / sides;
            var o0 = new Vector3(MathF.Cos(a0) * outerRadius, y, MathF.Sin(a0) * outerRadius);
            var o1 = new Vector3(MathF.Cos(a1) * outerRadius, y, MathF.Sin(a1) * outerRadius);
            if (innerRadius <= 0f)
            {
                builder.AddConvexTriangle(new Vector3(0f, y, 0f), o0, o1, inner, outer, outer, below);
                continue;
            }

            var i0 = new Vector3(MathF.Cos(a0) * innerRadius, y, MathF.Sin(a0) * innerRadius);
            var i1 = new Vector3(MathF.Cos(a1) * innerRadius, y, MathF.Sin(a1) * innerRadius);
            builder.AddConvexQuad(i0, o0, o1, i1, inner, outer, outer, inner, below);
        }
    }

    /// <summary>A small faceted gem (octahedron), for eyes.</summary>
    public static void Gem(this FlatMeshBuilder builder, Vector3 centre, Vector3 halfSize, Color color)
    {
        Span<Vector3> tips =
        [
            centre + new Vector3(halfSize.X, 0f, 0f), centre + new Vector3(0f, 0f, halfSize.Z),
            centre - new Vector3(halfSize.X, 0f, 0f), centre - new Vector3(0f, 0f, halfSize.Z),
        ];
        var top = centre + new Vector3(0f, halfSize.Y, 0f);
        var bottom = centre - new Vector3(0f, halfSize.Y, 0f);
        for (var i = 0; i < 4; i++)
        {
            builder.AddConvexTriangle(tips[i], tips[(i + 1) % 4], top, color, centre);
            builder.AddConvexTriangle(tips[i], tips[(i + 1) % 4], bottom, color, centre);
        }
    }

    private static Color Shade(Vector3 p, LoftRing ring, Color top, Color belly)
    {
        var h = ring.HalfHeight > 1e-6f ? Math.Clamp(((p.Y - ring.Y) / (ring.HalfHeight + ring.Ridge) * 0.5f) + 0.5f, 0f, 1f) : 1f;
        return Color.Lerp(belly, top, h);
    }
}
