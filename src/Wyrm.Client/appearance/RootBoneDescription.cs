using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>A head model's bone root and bones, as the head templates carry them; the game does not read them.</summary>
public sealed class RootBoneDescription : Component
{
    public Node? Root;

    public List<Node> Bones = [];
}
