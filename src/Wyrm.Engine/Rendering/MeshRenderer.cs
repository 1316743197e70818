using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with the renderer's material at its node's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    private Bounds _bounds;
    private Bounds _meshBounds;
    private int _boundsTransformVersion = -1;

    public override RendererKind Kind => RendererKind.Mesh;

    public Mesh? Mesh { get; set; }

    /// <summary>The mesh's box in world space; kept until the node moves or the mesh's box changes (culling and sorting both ask).</summary>
    public override Bounds Bounds
    {
        get
        {
            if (Mesh is not { } mesh)
            {
                return new Bounds(Transform.Position, default);
            }

            var local = mesh.Bounds;
            if (Transform.Version != _boundsTransformVersion || local != _meshBounds)
            {
                _bounds = local.Transformed(Transform.LocalToWorldMatrix);
                _meshBounds = local;
                _boundsTransformVersion = Transform.Version;
            }

            return _bounds;
        }
    }

    internal override bool TryGetLocalBounds(out Bounds bounds)
    {
        bounds = Mesh?.Bounds ?? new Bounds(Vector3.Zero, default);
        return true;
    }
}
