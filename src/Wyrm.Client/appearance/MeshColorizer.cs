using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>
/// Colours one mesh without a material of its own: through a property block where the device draws
/// instanced (the material stays shared, so the copies still batch), else by filling the vertex
/// colours of its own copy of the mesh.
/// </summary>
public sealed class MeshColorizer : Component
{
    public static readonly int ColorProp = Shader.PropertyToID("_Color");

    // Set by the template (scene data).
    public MeshRenderer? filter;
    public Renderer? renderer;
    public Color color = Color.White;

    private MaterialPropertyBlock? _block;

    /// <summary>Whether the device draws instanced meshes; the back end says so before the scene is built.</summary>
    public static bool SupportsInstancing { get; set; } = true;

    public Material? SharedMaterial => renderer?.SharedMaterial;

    /// <summary>Takes the mesh holder and renderer of its own object and the colour of the shared material.</summary>
    public void Reset()
    {
        filter = Node.GetComponent<MeshRenderer>();
        renderer = Node.GetComponent<Renderer>();
        color = renderer?.SharedMaterial?.Color ?? Color.White;
    }

    /// <summary>Takes the material's colour as its own and leaves the material white.</summary>
    public void ApplyMaterialColor()
    {
        if (SharedMaterial is { } material)
        {
            color = material.Color;
            material.Color = Color.White;
        }
    }

    /// <summary>The other way: the material takes the colour back.</summary>
    public void ApplyColorizerColor()
    {
        if (SharedMaterial is { } material)
        {
            material.Color = color;
            color = Color.White;
        }
    }

    protected override void Awake()
    {
        if (SupportsInstancing && SharedMaterial is { } material)
        {
            material.EnableInstancing = true;
        }

        if (SupportsInstancing)
        {
            if (renderer is not null)
            {
                _block ??= new MaterialPropertyBlock();
                _block.SetColor(ColorProp, color);
                renderer.SetPropertyBlock(_block);
            }

            return;
        }

        if (filter?.Mesh is { } shared)
        {
            // Our own copy: the shared mesh keeps its colours for everyone else.
            var mesh = Copy(shared);
            var colors = new Color[mesh.VertexCount];
            Array.Fill(colors, color);
            mesh.SetColors(colors);
            filter.Mesh = mesh;
        }
    }

    private static Mesh Copy(Mesh source)
    {
        var mesh = new Mesh(source.Name + " (coloured)");
        mesh.SetVertices(source.Vertices);
        mesh.SetNormals(source.Normals);
        mesh.SetUVs(source.UV);
        mesh.SetTriangles(source.Triangles);
        return mesh;
    }
}
