using Wyrm.Client.Snake;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Appearance;

/// <summary>
/// A body with no shape of its own: its sections draw themselves and nothing joins them. It stands
/// in for the two stock body styles wherever those are not part of the scene, and keeps every hook
/// the body calls as a no-op.
/// </summary>
public sealed class PlainSnakeBody : SnakeBody
{
    public override void OnAfterTailCoordUpdate(int x, int y, int angle)
    {
    }

    public override void OnBeforeInit()
    {
    }

    public override void OnAfterInit()
    {
    }

    public override void OnAfterAddEnergy()
    {
    }

    public override void OnAfterRemoveEnergy(Node section)
    {
    }

    public override void OnAfterAddSection(int index)
    {
    }

    public override void UpdateRenderer()
    {
    }

    /// <summary>Back to its pool; a body cloned for one snake (not pooled) is destroyed instead.</summary>
    public override void Deactivate()
    {
        var parent = Node.Parent;
        base.Deactivate();
        if (ReferenceEquals(Node.Parent, parent) && !Node.IsDestroyed)
        {
            Scene.Destroy(Node);
        }
    }
}
