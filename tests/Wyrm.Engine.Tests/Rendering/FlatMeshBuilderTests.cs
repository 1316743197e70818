using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.Tests.Rendering;

public sealed class FlatMeshBuilderTests
{
    private static readonly Color Red = new(1f, 0f, 0f);
    private static readonly Color Green = new(0f, 1f, 0f);
    private static readonly Color Blue = new(0f, 0f, 1f);

    [Fact]
    public void ToMesh_SharesEqualVerticesAndKeepsEveryCorner()
    {
        var builder = new FlatMeshBuilder { UV = FlatMeshUV.PerCorner, ShareEqualVertices = true };
        var up = Vector3.UnitY;
        Vector3 a = new(0f, 0f, 0f), b = new(1f, 0f, 0f), c = new(1f, 0f, 1f), d = new(0f, 0f, 1f);

        // A flat quad (two triangles sharing an edge with equal attributes), and a third triangle on that edge
        // in another colour, whose corners must stay its own.
        builder.AddTriangle(a, b, c, Color.White, up, new(0f, 0f), new(1f, 0f), new(1f, 1f));
        builder.AddTriangle(a, c, d, Color.White, up, new(0f, 0f), new(1f, 1f), new(0f, 1f));
        builder.AddTriangle(a, c, new Vector3(0.5f, 0f, -1f), Red, up, new(0f, 0f), new(1f, 1f), new(0.5f, 0f));

        var mesh = builder.ToMesh("Quad");

        Assert.Equal(7, mesh.VertexCount);
        Assert.Equal(9, mesh.IndexCount);
        var corners = new List<(Vector3, Vector3, Vector2, Color)>();
        foreach (var i in mesh.Triangles)
        {
            corners.Add((mesh.Vertices[i], mesh.Normals[i], mesh.UV[i], mesh.Colors[i]));
        }

        // Every corner keeps its attributes: the shared ones appear in both triangles of the quad, the red
        // triangle's stay red although they stand where white ones do.
        Assert.Equal(2, corners.Take(6).Count(x => x == (a, up, new Vector2(0f, 0f), Color.White)));
        Assert.Equal(2, corners.Take(6).Count(x => x == (c, up, new Vector2(1f, 1f), Color.White)));
        Assert.All(corners.Skip(6), x => Assert.Equal(Red, x.Item4));
        Assert.Contains(corners.Skip(6), x => x.Item1 == a);
    }

    [Theory]
    [InlineData(false, FlatMeshUV.PerCorner)]
    [InlineData(true, FlatMeshUV.PerCorner)]
    [InlineData(false, FlatMeshUV.TriangleCorners)]
    [InlineData(true, FlatMeshUV.None)]
    public void AddConvexTriangle_TurnsItsFrontOutwardAndItsCornersKeepTheirColours(bool share, FlatMeshUV uv)
    {
        var builder = new FlatMeshBuilder { UV = uv, ShareEqualVertices = share };
        Vector3 a = new(0f, 1f, 0f), b = new(1f, 1f, 0f), c = new(0f, 1f, 1f);

        // The same corners from above and from below a point: one of the two must be turned round.
        builder.AddConvexTriangle(a, b, c, Red, Green, Blue, Vector3.Zero);
        builder.AddConvexTriangle(a, b, c, Red, Green, Blue, new Vector3(0f, 2f, 0f));
        var mesh = builder.ToMesh("Both ways");

        Assert.Equal(6, mesh.IndexCount);
        Assert.Equal(uv == FlatMeshUV.None ? 0 : mesh.VertexCount, mesh.UVCount);
        var t = mesh.Triangles;
        Vector3[] outward = [Vector3.UnitY, -Vector3.UnitY];
        for (var k = 0; k < 2; k++)
        {
            var (i, j, l) = (t[3 * k], t[(3 * k) + 1], t[(3 * k) + 2]);
            var wound = Mesh.FaceNormal(mesh.Vertices[i], mesh.Vertices[j], mesh.Vertices[l]);
            Assert.True(Vector3.Dot(wound, outward[k]) > 0f, $"triangle {k} faces the wrong way");
            Assert.All([i, j, l], v => Assert.Equal(outward[k], mesh.Normals[v]));

            // A corner's colour (and given coordinates) stay with its position when the triangle is turned.
            foreach (var v in (int[])[i, j, l])
            {
                var expected = mesh.Vertices[v] == a ? Red : mesh.Vertices[v] == b ? Green : Blue;
                Assert.Equal(expected, mesh.Colors[v]);
            }

            if (uv == FlatMeshUV.TriangleCorners)
            {
                Assert.Equal(new Vector2[] { new(0f, 0f), new(1f, 0f), new(0f, 1f) }, new[] { mesh.UV[i], mesh.UV[j], mesh.UV[l] });
            }
        }
    }

    [Theory]
    [InlineData(1e-9f, 2)]
    [InlineData(1e-2f, 1)]
    public void AddTriangle_DropsTrianglesWithANormalUnderTheThreshold(float minNormalLength, int triangles)
    {
        var builder = new FlatMeshBuilder { MinNormalLength = minNormalLength };
        builder.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Color.White, Vector3.UnitY);

        // A sliver of twice-area 1e-3, and a triangle whose corners lie on a line: never kept.
        builder.AddTriangle(Vector3.Zero, Vector3.UnitX, new Vector3(0f, 0f, 1e-3f), Color.White, Vector3.UnitY);
        builder.AddTriangle(Vector3.Zero, Vector3.UnitX, new Vector3(2f, 0f, 0f), Color.White, Vector3.UnitY);

        Assert.Equal(triangles * 3, builder.ToMesh("Slivers").IndexCount);
    }
}
