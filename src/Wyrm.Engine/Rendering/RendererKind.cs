/*
 * Tags what a renderer draws; SkinnedMeshRenderer reports SkinnedMesh through its Kind override.
 */
namespace Wyrm.Engine.Rendering;

public enum RendererKind
{
    Mesh,
    SkinnedMesh,
    Sprite,
    Particles,
}
