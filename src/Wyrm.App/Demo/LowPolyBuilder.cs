using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.App.Demo;

/// <summary>
/// Builds flat-shaded meshes triangle by triangle: every triangle gets its own three vertices with its
/// face normal, which gives the faceted low-poly look. Triangles are turned to face a given outward
/// direction, so shapes need not care about winding. Used once at scene build, never per frame.
/// </summary>
internal sealed class LowPolyBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var normal = Mesh.FaceNormal(a, b, c);
        if (Vector3.Dot(normal, outward) < 0f)
        {
            (b, c) = (c, b);
            normal = -normal;
        }

        var length = normal.Length();
        if (length < 1e-9f)
        {
            return;
        }

        normal /= length;
        var first = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        for (var i = 0; i < 3; i++)
        {
            _normals.Add(normal);
            _colors.Add(color);
            _triangles.Add(first + i);
        }
    }

    /// <summary>A triangle of a convex shape around <paramref name="center"/>: it faces away from it.</summary>
    public void AddConvexTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 center) =>
        AddTriangle(a, b, c, color, ((a + b + c) / 3f) - center);

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        AddTriangle(a, b, c, color, outward);
        AddTriangle(a, c, d, color, outward);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_vertices);
        mesh.SetNormals(_normals);
        mesh.SetColors(_colors);
        mesh.SetTriangles(_triangles);
        return mesh;
    }
}
