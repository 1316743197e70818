using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.SceneData;

/// <summary>
/// Builds the arena's flat-shaded meshes triangle by triangle: each triangle has its own vertices with
/// its face normal (the faceted look), and is turned to face the given outward direction, so shapes need
/// not care about winding. Used while the scene is built, never per frame.
/// </summary>
internal sealed class WorldMeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward, Vector2 uvA, Vector2 uvB, Vector2 uvC)
    {
        var normal = Mesh.FaceNormal(a, b, c);
        if (Vector3.Dot(normal, outward) < 0f)
        {
            (b, c) = (c, b);
            (uvB, uvC) = (uvC, uvB);
            normal = -normal;
        }

        var length = normal.Length();
        if (length < 1e-12f)
        {
            return;
        }

        normal /= length;
        var first = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _uv.Add(uvA);
        _uv.Add(uvB);
        _uv.Add(uvC);
        for (var i = 0; i < 3; i++)
        {
            _normals.Add(normal);
            _colors.Add(color);
            _triangles.Add(first + i);
        }
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward) =>
        AddTriangle(a, b, c, color, outward, Vector2.Zero, Vector2.Zero, Vector2.Zero);

    /// <summary>Maps every vertex and normal through <paramref name="rotation"/> and <paramref name="scale"/>.</summary>
    public void Transform(Quaternion rotation, float scale)
    {
        for (var i = 0; i < _vertices.Count; i++)
        {
            _vertices[i] = Vector3.Transform(_vertices[i], rotation) * scale;
            _normals[i] = Vector3.Transform(_normals[i], rotation);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_vertices);
        mesh.SetNormals(_normals);
        mesh.SetUVs(_uv);
        mesh.SetColors(_colors);
        mesh.SetTriangles(_triangles);
        return mesh;
    }

    public static Vector3 Around(int i, int sides, float radius, float height, float turn = 0f)
    {
        var angle = (MathF.Tau * i / sides) + turn;
        return new Vector3(MathF.Cos(angle) * radius, height, MathF.Sin(angle) * radius);
    }
}
