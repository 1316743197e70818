using System.Numerics;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Tests.World;

public sealed class WorldMeshBuilderTests
{
    [Fact]
    public void ToMesh_SharesEqualVerticesAndKeepsEveryCorner()
    {
        var builder = new WorldMeshBuilder();
        var up = Vector3.UnitY;
        Vector3 a = new(0f, 0f, 0f), b = new(1f, 0f, 0f), c = new(1f, 0f, 1f), d = new(0f, 0f, 1f);

        // A flat quad (two triangles sharing an edge with equal attributes), and a third triangle on that edge
        // in another colour, whose corners must stay its own.
        builder.AddTriangle(a, b, c, Color.White, up, new(0f, 0f), new(1f, 0f), new(1f, 1f));
        builder.AddTriangle(a, c, d, Color.White, up, new(0f, 0f), new(1f, 1f), new(0f, 1f));
        builder.AddTriangle(a, c, new Vector3(0.5f, 0f, -1f), new Color(1f, 0f, 0f), up, new(0f, 0f), new(1f, 1f), new(0.5f, 0f));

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
        Assert.All(corners.Skip(6), x => Assert.Equal(new Color(1f, 0f, 0f), x.Item4));
        Assert.Contains(corners.Skip(6), x => x.Item1 == a);
    }
}
