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

    /// <summary>
    /// The mesh, with vertices that are equal in every attribute stored once (a halo's centre and rim, which
    /// its triangles share): the same triangles, but fewer vertices to shade, which the software renderer
    /// does on the game's thread for every copy it draws.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var index = new Dictionary<(Vector3, Vector3, Vector2, Color), int>();
        var vertices = new List<Vector3>(_vertices.Count);
        var normals = new List<Vector3>(_vertices.Count);
        var uv = new List<Vector2>(_vertices.Count);
        var colors = new List<Color>(_vertices.Count);
        var triangles = new List<int>(_triangles.Count);
        foreach (var t in _triangles)
        {
            var key = (_vertices[t], _normals[t], _uv[t], _colors[t]);
            if (!index.TryGetValue(key, out var at))
            {
                at = vertices.Count;
                index.Add(key, at);
                vertices.Add(key.Item1);
                normals.Add(key.Item2);
                uv.Add(key.Item3);
                colors.Add(key.Item4);
            }

            triangles.Add(at);
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(uv);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    public static Vector3 Around(int i, int sides, float radius, float height, float turn = 0f)
    {
        var angle = (MathF.Tau * i / sides) + turn;
        return new Vector3(MathF.Cos(angle) * radius, height, MathF.Sin(angle) * radius);
    }
}
