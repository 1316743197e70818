using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>One pool of the manager: its kind, the node its idle clones wait under, and the pool once built.</summary>
public sealed class PoolDescription
{
    public TemplateId? TemplateId;

    public Node? Parent;

    public Pool? Pool;
}
