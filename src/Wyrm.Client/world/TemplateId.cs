using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// One kind of pooled object: the template its clones are made from and how many to make at start.
/// Pools find each other's kinds by reference, never by name.
/// </summary>
public sealed class TemplateId
{
    public TemplateId(string name, Template template, int defaultSize = 0)
    {
        Name = name;
        Template = template;
        DefaultSize = defaultSize;
    }

    public string Name { get; }

    /// <summary>Builds one clone; its root node carries the clone's <see cref="PoolableObject"/>.</summary>
    public Template Template { get; }

    /// <summary>Clones made at start; 0 or less keeps the pool's current batch size (10 for a new pool).</summary>
    public int DefaultSize { get; }

    public override string ToString() => Name;
}
