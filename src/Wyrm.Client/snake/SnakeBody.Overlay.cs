using Wyrm.Client.World;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Snake;

/// <summary>What the name labels read of a body: its id, its object's name and its head section.</summary>
public abstract partial class SnakeBody : IOverlaySnake
{
    uint IOverlaySnake.SnakeId => SnakeId;

    public Node? GetHeadSectionNode() => GetHeadSection()?.Node;
}
