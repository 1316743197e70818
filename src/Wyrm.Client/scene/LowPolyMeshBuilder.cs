using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// Builds flat-shaded low-poly meshes: every triangle gets its own three vertices and its face normal,
/// with a colour per vertex. Each triangle is told a point inside the shape and is wound so that its
/// front faces away from it, so shapes come out right whatever order their corners are listed in.
/// </summary>
public sealed class LowPolyMeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _triangles = [];

    public int VertexCount => _vertices.Count;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc, Vector3 inside)
    {
        var normal = Mesh.FaceNormal(a, b, c);
        if (normal.LengthSquared() < 1e-12f)
        {
            return;
        }

        if (Vector3.Dot(normal, ((a + b + c) / 3f) - inside) < 0f)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
            normal = -normal;
        }

        normal = Vector3.Normalize(normal);
        var start = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _colors.Add(ca);
        _colors.Add(cb);
        _colors.Add(cc);
        for (var i = 0; i < 3; i++)
        {
            _normals.Add(normal);
            _triangles.Add(start + i);
        }

        _uv.Add(new Vector2(0f, 0f));
        _uv.Add(new Vector2(1f, 0f));
        _uv.Add(new Vector2(0f, 1f));
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside) => Triangle(a, b, c, color, color, color, inside);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd, Vector3 inside)
    {
        Triangle(a, b, c, ca, cb, cc, inside);
        Triangle(a, c, d, ca, cc, cd, inside);
    }

    /// <summary>
    /// A closed tube along Z through rings of <paramref name="sides"/> corners, each ring an ellipse
    /// (half width, half height) around (0, y, z); the two ends are capped. Corner colours run from
    /// <paramref name="belly"/> at the bottom to <paramref name="top"/> at the top.
    /// </summary>
    public void Loft(ReadOnlySpan<LoftRing> rings, int sides, Color top, Color belly, float xOffset = 0f, bool ridged = false)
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
                    Triangle(centre, a, b, Shade(centre, ring, top, belly), Shade(a, ring, top, belly), Shade(b, ring, top, belly), inside);
                }
            }

            if (r > 0)
            {
                var before = rings[r - 1];
                var inside = new Vector3(xOffset, (before.Y + ring.Y) * 0.5f, (before.Z + ring.Z) * 0.5f);
                for (var s = 0; s < sides; s++)
                {
                    var n = (s + 1) % sides;
                    Quad(previous[s], previous[n], current[n], current[s],
                        Shade(previous[s], before, top, belly), Shade(previous[n], before, top, belly),
                        Shade(current[n], ring, top, belly), Shade(current[s], ring, top, belly), inside);
                }
            }

            current.CopyTo(previous);
        }
    }

    /// <summary>A pointed cone from a ring around <paramref name="baseCentre"/> to <paramref name="tip"/>, with its base closed.</summary>
    public void Cone(Vector3 baseCentre, float radius, Vector3 tip, int sides, Color baseColor, Color tipColor)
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
            Triangle(p0, p1, tip, baseColor, baseColor, tipColor, inside);
            Triangle(baseCentre, p0, p1, baseColor, inside + ((tip - baseCentre) * 0.01f));
        }
    }

    /// <summary>A bent horn: cones chained through the given points, thinning from <paramref name="radius"/> to a point.</summary>
    public void Horn(ReadOnlySpan<Vector3> path, float radius, int sides, Color baseColor, Color tipColor)
    {
        for (var i = 0; i + 1 < path.Length; i++)
        {
            var r0 = radius * (1f - (i / (float)(path.Length - 1)));
            var last = i + 2 == path.Length;
            var mid = Color.Lerp(baseColor, tipColor, (i + 1f) / (path.Length - 1));
            if (last)
            {
                Cone(path[i], r0, path[i + 1], sides, Color.Lerp(baseColor, tipColor, i / (float)(path.Length - 1)), tipColor);
            }
            else
            {
                // A short frustum approximated by a cone reaching past the joint; the next piece hides its tip.
                var over = path[i + 1] + ((path[i + 1] - path[i]) * 0.35f);
                Cone(path[i], r0, over, sides, Color.Lerp(baseColor, tipColor, i / (float)(path.Length - 1)), mid);
            }
        }
    }

    /// <summary>A thin upright fin (two faces) through three points, seen well from above and the side.</summary>
    public void Fin(Vector3 a, Vector3 b, Vector3 c, float thickness, Color color)
    {
        var normal = Vector3.Normalize(Mesh.FaceNormal(a, b, c));
        var offset = normal * (thickness * 0.5f);
        var centre = (a + b + c) / 3f;
        Triangle(a + offset, b + offset, c + offset, color, centre - (normal * thickness));
        Triangle(a - offset, b - offset, c - offset, color, centre + (normal * thickness));
        Quad(a + offset, b + offset, b - offset, a - offset, color, color, color, color, centre);
        Quad(b + offset, c + offset, c - offset, b - offset, color, color, color, color, centre);
        Quad(c + offset, a + offset, a - offset, c - offset, color, color, color, color, centre);
    }

    /// <summary>A flat ring (or disc, with an inner radius of 0) in the XZ plane at height y, facing up.</summary>
    public void Ring(float innerRadius, float outerRadius, float y, int sides, Color inner, Color outer)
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
                Triangle(new Vector3(0f, y, 0f), o0, o1, inner, outer, outer, below);
                continue;
            }

            var i0 = new Vector3(MathF.Cos(a0) * innerRadius, y, MathF.Sin(a0) * innerRadius);
            var i1 = new Vector3(MathF.Cos(a1) * innerRadius, y, MathF.Sin(a1) * innerRadius);
            Quad(i0, o0, o1, i1, inner, outer, outer, inner, below);
        }
    }

    /// <summary>A small faceted gem (octahedron), for eyes.</summary>
    public void Gem(Vector3 centre, Vector3 halfSize, Color color)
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
            Triangle(tips[i], tips[(i + 1) % 4], top, color, centre);
            Triangle(tips[i], tips[(i + 1) % 4], bottom, color, centre);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_vertices);
        mesh.SetNormals(_normals);
        mesh.SetColors(_colors);
        mesh.SetUVs(_uv);
        mesh.SetTriangles(_triangles);
        return mesh;
    }

    private static Color Shade(Vector3 p, LoftRing ring, Color top, Color belly)
    {
        var h = ring.HalfHeight > 1e-6f ? Math.Clamp(((p.Y - ring.Y) / (ring.HalfHeight + ring.Ridge) * 0.5f) + 0.5f, 0f, 1f) : 1f;
        return Color.Lerp(belly, top, h);
    }
}

/// <summary>One cross-section of a loft: an ellipse of the given half sizes around (0, Y, Z).</summary>
public readonly record struct LoftRing(float Z, float HalfWidth, float HalfHeight, float Y = 0f, float Ridge = 0f);
