using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Builds flat-shaded meshes triangle by triangle: every triangle gets its own corners with its face
/// normal, which gives the faceted low-poly look, and a colour per corner. Each triangle is turned to face
/// a given outward direction (or away from a point inside the shape), so shapes need not care about the
/// order their corners are listed in. Used while a scene is built, never per frame.
/// </summary>
public sealed class FlatMeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];

    /// <summary>What texture coordinates the corners get; none by default.</summary>
    public FlatMeshUV UV { get; init; }

    /// <summary>
    /// Whether <see cref="ToMesh"/> stores corners that are equal in every attribute once (a fan's centre,
    /// a flat quad's diagonal): the same triangles, but fewer vertices to shade, which pays where the
    /// software renderer shades them on the game's thread for every copy it draws.
    /// </summary>
    public bool ShareEqualVertices { get; init; }

    /// <summary>
    /// Triangles whose face normal (the cross product of two edges, twice the area) is shorter than this
    /// are dropped: they would show nothing and their normal has no direction.
    /// </summary>
    public float MinNormalLength { get; init; } = 1e-9f;

    /// <summary>Corners added so far (before any sharing).</summary>
    public int VertexCount => _vertices.Count;

    /// <summary>
    /// A triangle facing <paramref name="outward"/>: when its corners wind the other way, b and c (with their
    /// colours and coordinates) trade places.
    /// </summary>
    public void AddTriangle(
        Vector3 a, Vector3 b, Vector3 c, Color colorA, Color colorB, Color colorC, Vector3 outward,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        var normal = Mesh.FaceNormal(a, b, c);
        var length = normal.Length();
        if (length < MinNormalLength)
        {
            return;
        }

        if (Vector3.Dot(normal, outward) < 0f)
        {
            (b, c) = (c, b);
            (colorB, colorC) = (colorC, colorB);
            (uvB, uvC) = (uvC, uvB);
            normal = -normal;
        }

        normal /= length;
        var first = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _colors.Add(colorA);
        _colors.Add(colorB);
        _colors.Add(colorC);
        for (var i = 0; i < 3; i++)
        {
            _normals.Add(normal);
            _triangles.Add(first + i);
        }

        switch (UV)
        {
            case FlatMeshUV.PerCorner:
                _uv.Add(uvA);
                _uv.Add(uvB);
                _uv.Add(uvC);
                break;
            case FlatMeshUV.TriangleCorners:
                _uv.Add(new Vector2(0f, 0f));
                _uv.Add(new Vector2(1f, 0f));
                _uv.Add(new Vector2(0f, 1f));
                break;
        }
    }

    /// <summary>A triangle of one colour facing <paramref name="outward"/>.</summary>
    public void AddTriangle(
        Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default) =>
        AddTriangle(a, b, c, color, color, color, outward, uvA, uvB, uvC);

    /// <summary>A triangle facing away from <paramref name="inside"/>, a point inside the shape it bounds.</summary>
    public void AddConvexTriangle(Vector3 a, Vector3 b, Vector3 c, Color colorA, Color colorB, Color colorC, Vector3 inside) =>
        AddTriangle(a, b, c, colorA, colorB, colorC, ((a + b + c) / 3f) - inside);

    /// <summary>A triangle of one colour facing away from <paramref name="inside"/>.</summary>
    public void AddConvexTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 inside) =>
        AddConvexTriangle(a, b, c, color, color, color, inside);

    /// <summary>The quad a, b, c, d as the triangles (a, b, c) and (a, c, d), facing <paramref name="outward"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        AddTriangle(a, b, c, color, outward);
        AddTriangle(a, c, d, color, outward);
    }

    /// <summary>The quad a, b, c, d as the triangles (a, b, c) and (a, c, d), facing away from <paramref name="inside"/>.</summary>
    public void AddConvexQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colorA, Color colorB, Color colorC, Color colorD, Vector3 inside)
    {
        AddConvexTriangle(a, b, c, colorA, colorB, colorC, inside);
        AddConvexTriangle(a, c, d, colorA, colorC, colorD, inside);
    }

    /// <summary>Maps every corner and normal added so far through <paramref name="rotation"/> and <paramref name="scale"/>.</summary>
    public void Transform(Quaternion rotation, float scale)
    {
        for (var i = 0; i < _vertices.Count; i++)
        {
            _vertices[i] = Vector3.Transform(_vertices[i], rotation) * scale;
            _normals[i] = Vector3.Transform(_normals[i], rotation);
        }
    }

    /// <summary>The mesh of every triangle added so far; the builder keeps them.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        if (ShareEqualVertices)
        {
            SetShared(mesh);
        }
        else
        {
            mesh.SetVertices(_vertices);
            mesh.SetNormals(_normals);
            if (UV != FlatMeshUV.None)
            {
                mesh.SetUVs(_uv);
            }

            mesh.SetColors(_colors);
            mesh.SetTriangles(_triangles);
        }

        return mesh;
    }

    /// <summary>The point <paramref name="i"/> of <paramref name="sides"/> round a circle in the XZ plane at <paramref name="height"/>.</summary>
    public static Vector3 Around(float i, int sides, float radius, float height)
    {
        var angle = MathF.Tau * i / sides;
        return new Vector3(MathF.Cos(angle) * radius, height, MathF.Sin(angle) * radius);
    }

    private void SetShared(Mesh mesh)
    {
        var withUV = UV != FlatMeshUV.None;
        var index = new Dictionary<(Vector3, Vector3, Vector2, Color), int>();
        var vertices = new List<Vector3>(_vertices.Count);
        var normals = new List<Vector3>(_vertices.Count);
        var uv = new List<Vector2>(withUV ? _vertices.Count : 0);
        var colors = new List<Color>(_vertices.Count);
        var triangles = new List<int>(_triangles.Count);
        foreach (var t in _triangles)
        {
            var key = (_vertices[t], _normals[t], withUV ? _uv[t] : Vector2.Zero, _colors[t]);
            if (!index.TryGetValue(key, out var at))
            {
                at = vertices.Count;
                index.Add(key, at);
                vertices.Add(key.Item1);
                normals.Add(key.Item2);
                if (withUV)
                {
                    uv.Add(key.Item3);
                }

                colors.Add(key.Item4);
            }

            triangles.Add(at);
        }

        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        if (withUV)
        {
            mesh.SetUVs(uv);
        }

        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
    }
}
