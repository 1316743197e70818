namespace Wyrm.Engine.SceneGraph;

/// <summary>
/// A named builder of a node tree; every <see cref="Instantiate"/> makes a fresh copy. The tree is
/// built while its root is inactive, so no component wakes before the whole tree exists.
/// </summary>
public sealed class Template
{
    private readonly Action<Node> _build;

    public Template(string name, Action<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Whether copies start active unless <see cref="Instantiate"/> says otherwise.</summary>
    public bool StartsActive { get; init; } = true;

    public Node Instantiate(Scene scene, Node? parent = null, bool? active = null)
    {
        var root = new Node(Name, parent, scene, activeSelf: false);
        _build(root);
        if (active ?? StartsActive)
        {
            root.SetActive(true);
        }

        return root;
    }

    public Node Instantiate(Node parent, bool? active = null) => Instantiate(parent.Scene, parent, active);
}
