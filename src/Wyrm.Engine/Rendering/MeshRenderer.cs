namespace Wyrm.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with the renderer's material at its node's placement.</summary>
public sealed class MeshRenderer : Renderer
{
    public override RendererKind Kind => RendererKind.Mesh;

    public Mesh? Mesh { get; set; }

    public override Bounds Bounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
