using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// What a name label reads of a snake body: its id, the name of its scene object (the registry names it
/// "Dragon(" + id + ")") and the node of its head section, which the label follows. The snake body
/// implements it; its component <c>Name</c> already answers <see cref="Name"/>.
/// </summary>
public interface IOverlaySnake
{
    uint SnakeId { get; }

    /// <summary>The name of the body's scene object.</summary>
    string Name { get; }

    /// <summary>The node of the head section, or null while the body has no sections.</summary>
    Node? GetHeadSectionNode();
}
