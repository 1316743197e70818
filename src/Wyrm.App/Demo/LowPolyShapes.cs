/*
 * Computes faceted meshes from a few sizes and colours. Each shape method works out corner points,
 * passes triangles or quads with a colour to its own FlatMeshBuilder, and returns the mesh made by
 * ToMesh. Along with the corners goes a hint of where outside is: a point within the shape for
 * convex ones, a direction for the others. No state is kept between calls, and Rock draws from a
 * generator seeded by its caller, so equal arguments give equal meshes.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.App.Demo;

/// <summary>The demo's procedural meshes: a rock, a gem, a pillar, a ring and the floor.</summary>
internal static class LowPolyShapes
{
    /// <summary>An icosahedron split once and pushed in and out a little: a faceted rock.</summary>
    public static Mesh Rock(float radius, int seed, Color light, Color dark)
    {
        // Supplies both the radii and the facet shades, in the order they are asked for, so one
        // more draw anywhere changes the look of what follows for the same seed.
        var random = new Random(seed);
        // The golden ratio, about 1.618. Points built from 1 and this number in the three
        // coordinate planes are the twelve corners of a regular icosahedron; their length doesn't
        // matter, because Point normalizes them.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        Vector3[] corners =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        // Twenty faces, three indices into corners for each.
        int[] faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];

        // Each shared point gets one jittered radius, so the split faces stay joined.
        var points = new Dictionary<Vector3, Vector3>();
        Vector3 Point(Vector3 p)
        {
            var key = Vector3.Normalize(p);
            // An edge's midpoint is reached from both faces beside it. Rounding to four decimals
            // makes tiny float differences give the same key, while separate points of the shape
            // lie much too far apart to be merged.
            key = new Vector3(MathF.Round(key.X, 4), MathF.Round(key.Y, 4), MathF.Round(key.Z, 4));
            if (!points.TryGetValue(key, out var placed))
            {
                // The factor runs from 0.85 to just under 1.15, so a rock of radius 1.15 has
                // points between about 0.98 and 1.32 from its centre.
                placed = Vector3.Normalize(p) * radius * (0.85f + (0.3f * random.NextSingle()));
                points[key] = placed;
            }

            return placed;
        }

        var builder = new FlatMeshBuilder();
        for (var f = 0; f < faces.Length; f += 3)
        {
            var a = corners[faces[f]];
            var b = corners[faces[f + 1]];
            var c = corners[faces[f + 2]];
            var ab = (a + b) / 2f;
            var bc = (b + c) / 2f;
            var ca = (c + a) / 2f;
            // Cuts the face into four: one triangle at each corner and the one between the three
            // midpoints. Twenty faces thus give 80 facets over 42 shared points.
            Span<Vector3> tri = [Point(a), Point(ab), Point(ca), Point(ab), Point(b), Point(bc), Point(ca), Point(bc), Point(c), Point(ab), Point(bc), Point(ca)];
            for (var i = 0; i < tri.Length; i += 3)
            {
                var shade = Color.Lerp(dark, light, random.NextSingle());
                builder.AddConvexTriangle(tri[i], tri[i + 1], tri[i + 2], shade, Vector3.Zero);
            }
        }

        return builder.ToMesh("Rock");
    }

    /// <summary>A double pyramid of <paramref name="sides"/> sides, taller than wide: the food gem.</summary>
    public static Mesh Gem(int sides, float radius, float height)
    {
        var builder = new FlatMeshBuilder();
        // The widest part lies at y = 0 with 60% of the height above it and 40% below. A height of
        // 1.6 puts the tips at 0.96 and -0.64, which callers must allow for when placing the gem.
        var top = new Vector3(0f, height * 0.6f, 0f);
        var bottom = new Vector3(0f, -height * 0.4f, 0f);
        var center = Vector3.Zero;
        for (var i = 0; i < sides; i++)
        {
            var a = FlatMeshBuilder.Around(i, sides, radius, 0f);
            // On the last pass i + 1 equals sides, a full turn, which meets the first corner and
            // closes the shape. Fewer than three sides enclose no volume.
            var b = FlatMeshBuilder.Around(i + 1, sides, radius, 0f);

            // Upper facets lighter than lower ones: reads as a cut stone even before lighting.
            builder.AddConvexTriangle(a, b, top, Color.White, center);
            builder.AddConvexTriangle(a, b, bottom, new Color(0.8f, 0.8f, 0.8f), center);
        }

        return builder.ToMesh("Gem");
    }

    /// <summary>A <paramref name="sides"/>-sided cone along +Y from its base at y = 0: a horn.</summary>
    public static Mesh Horn(int sides, float radius, float height, Color color)
    {
        var builder = new FlatMeshBuilder();
        var tip = new Vector3(0f, height, 0f);
        // Lies on the axis inside the cone, so that directions from it to the side facets point
        // outward.
        var center = new Vector3(0f, height * 0.3f, 0f);
        for (var i = 0; i < sides; i++)
        {
            var a = FlatMeshBuilder.Around(i, sides, radius, 0f);
            var b = FlatMeshBuilder.Around(i + 1, sides, radius, 0f);
            // With an odd number of sides, such as 5, the first and last facets meet and both get
            // the full colour.
            builder.AddConvexTriangle(a, b, tip, i % 2 == 0 ? color : color * 0.9f, center);
            // Closes the base with a fan around the origin, facing down.
            builder.AddTriangle(a, b, Vector3.Zero, color * 0.7f, -Vector3.UnitY);
        }

        return builder.ToMesh("Horn");
    }

    /// <summary>A <paramref name="sides"/>-sided column with a flat cap, standing on y = 0.</summary>
    public static Mesh Pillar(int sides, float radius, float height, Color side, Color cap)
    {
        var builder = new FlatMeshBuilder();
        var center = new Vector3(0f, height / 2f, 0f);
        var topCenter = new Vector3(0f, height, 0f);
        for (var i = 0; i < sides; i++)
        {
            var a = FlatMeshBuilder.Around(i, sides, radius, 0f);
            var b = FlatMeshBuilder.Around(i + 1, sides, radius, 0f);
            // The top is 10% narrower than the base, which gives the column a slight taper.
            var c = FlatMeshBuilder.Around(i + 1, sides, radius * 0.9f, height);
            var d = FlatMeshBuilder.Around(i, sides, radius * 0.9f, height);
            // The quad's middle and the pillar's centre are both at half height, so this direction
            // is purely horizontal, straight out from the axis.
            builder.AddQuad(a, b, c, d, i % 2 == 0 ? side : side * 0.88f, ((a + b + c + d) / 4f) - center);
            // Caps the top alone; the underside stays open, so the pillar should stand on
            // something that hides it.
            builder.AddTriangle(d, c, topCenter, cap, Vector3.UnitY);
        }

        return builder.ToMesh("Pillar");
    }

    /// <summary>A torus lying in the XZ plane, <paramref name="segments"/> around and <paramref name="sides"/> across.</summary>
    public static Mesh Ring(float radius, float thickness, int segments, int sides, Color a, Color b)
    {
        var builder = new FlatMeshBuilder();
        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                var p00 = TorusPoint(i, j, segments, sides, radius, thickness);
                var p10 = TorusPoint(i + 1, j, segments, sides, radius, thickness);
                var p11 = TorusPoint(i + 1, j + 1, segments, sides, radius, thickness);
                var p01 = TorusPoint(i, j + 1, segments, sides, radius, thickness);
                var tube = TubeCenter(i + 0.5f, segments, radius);
                // Measured from the middle of the tube, not of the whole ring: on the inner side
                // outward points towards the ring's axis, and a direction from the ring's centre
                // would turn those quads inside out.
                var outward = ((p00 + p10 + p11 + p01) / 4f) - tube;
                // The two colours form a chequer that closes without a seam when segments and
                // sides are both even, as with 18 and 6.
                builder.AddQuad(p00, p10, p11, p01, (i + j) % 2 == 0 ? a : b, outward);
            }
        }

        return builder.ToMesh("Ring");
    }

    /// <summary>The arena floor: a flat disc of rings of tiles in two alternating colours, facing up.</summary>
    public static Mesh Floor(float radius, int rings, int segments, Color a, Color b)
    {
        var builder = new FlatMeshBuilder();
        for (var r = 0; r < rings; r++)
        {
            // Radius is a float and comes first, so the division isn't an integer one. A radius of
            // 9.5 in 7 rings gives bands about 1.36 wide.
            var inner = radius * r / rings;
            var outer = radius * (r + 1) / rings;
            for (var s = 0; s < segments; s++)
            {
                var color = (r + s) % 2 == 0 ? a : b;
                var p0 = FlatMeshBuilder.Around(s, segments, inner, 0f);
                var p1 = FlatMeshBuilder.Around(s + 1, segments, inner, 0f);
                var p2 = FlatMeshBuilder.Around(s + 1, segments, outer, 0f);
                var p3 = FlatMeshBuilder.Around(s, segments, outer, 0f);
                // The innermost ring has an inner radius of zero, so p0 and p1 fall together and a
                // quad would contain an empty triangle; one triangle from the centre is enough.
                if (r == 0)
                {
                    builder.AddTriangle(Vector3.Zero, p2, p3, color, Vector3.UnitY);
                }
                else
                {
                    builder.AddQuad(p0, p1, p2, p3, color, Vector3.UnitY);
                }
            }
        }

        return builder.ToMesh("Floor");
    }

    /// <summary>
    /// Takes a fractional index, so that Ring can ask for the point halfway through a segment.
    /// </summary>
    private static Vector3 TubeCenter(float i, int segments, float radius) => FlatMeshBuilder.Around(i, segments, radius, 0f);

    private static Vector3 TorusPoint(int i, int j, int segments, int sides, float radius, float thickness)
    {
        var around = i * MathF.Tau / segments;
        var across = j * MathF.Tau / sides;
        // Thickness is the tube's radius, not its full width. For radius 1 and thickness 0.22 the
        // distance from the axis goes from 1.22 at j = 0 to 0.78 half way round the tube.
        var r = radius + (thickness * MathF.Cos(across));
        return new Vector3(MathF.Cos(around) * r, thickness * MathF.Sin(across), MathF.Sin(around) * r);
    }
}
