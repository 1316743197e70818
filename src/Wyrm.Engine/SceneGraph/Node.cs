namespace Wyrm.Engine.SceneGraph;

/// <summary>
/// An object of the scene graph: a name, a <see cref="Transform"/>, components and children.
/// Create, parent, activate and destroy on the main thread only.
/// </summary>
public sealed class Node
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf;
    private Node? _parent;

    /// <summary>Creates a node under <paramref name="parent"/> (or as a root of the scene).</summary>
    /// <param name="scene">The scene; defaults to the parent's, then to <see cref="Scene.Active"/>.</param>
    public Node(string name = "Node", Node? parent = null, Scene? scene = null, bool activeSelf = true)
    {
        Name = name;
        Scene = parent?.Scene ?? scene ?? Scene.Active
            ?? throw new InvalidOperationException($"Node \"{name}\" needs a scene: none is active.");
        if (parent is not null && !ReferenceEquals(parent.Scene, Scene))
        {
            throw new InvalidOperationException($"Node \"{name}\" cannot have a parent in another scene.");
        }

        Transform = new Transform(this);
        _activeSelf = activeSelf;
        Parent = parent;
        if (parent is null)
        {
            Scene.RootList.Add(this);
        }
        else
        {
            parent.ChildList.Add(this);
        }

        ActiveInHierarchy = activeSelf && (parent?.ActiveInHierarchy ?? true);
    }

    public string Name { get; set; }

    public Scene Scene { get; }

    public Transform Transform { get; }

    public Node? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            Transform.ParentTransform = value?.Transform;
        }
    }

    public IReadOnlyList<Node> Children => ChildList;

    public int ChildCount => ChildList.Count;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Free tag for game code (e.g. a layer or a kind).</summary>
    public int Layer { get; set; }

    public bool IsDestroyed { get; internal set; }

    internal bool IsDestroyPending { get; set; }

    internal List<Node> ChildList { get; } = [];

    public Node GetChild(int index) => ChildList[index];

    public int SiblingIndex => Parent?.ChildList.IndexOf(this) ?? Scene.RootList.IndexOf(this);

    /// <summary>Moves this node among its siblings; later siblings draw on top in the UI.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?.ChildList ?? Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the scene's roots). With
    /// <paramref name="worldPositionStays"/> the world placement is kept and the local one recomputed;
    /// without it the local values are kept and the node moves with its new parent.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null)
        {
            if (!ReferenceEquals(parent.Scene, Scene))
            {
                throw new InvalidOperationException($"Node \"{Name}\" cannot move to a parent in another scene.");
            }

            for (var p = parent; p is not null; p = p.Parent)
            {
                if (ReferenceEquals(p, this))
                {
                    throw new InvalidOperationException($"Node \"{Name}\" cannot become a child of its own descendant.");
                }
            }
        }

        var world = Transform.LocalToWorldMatrix;
        (Parent?.ChildList ?? Scene.RootList).Remove(this);
        Parent = parent;
        (parent?.ChildList ?? Scene.RootList).Add(this);
        if (worldPositionStays)
        {
            Transform.SetLocalFromWorld(world, parent?.Transform);
        }

        Transform.MarkDirtyDeep();
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (e.g. with constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Node is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to \"{component.Node.Name}\".");
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Node \"{Name}\" is destroyed.");
        }

        component.Node = this;
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            Lifecycle.Awake(component);
            if (component.Enabled && !component.IsDestroyed)
            {
                Lifecycle.Enable(component);
            }
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in ChildList)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in ChildList)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (n.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names.</summary>
    public Node? Find(string path)
    {
        // Walks the path's segments in place: no split array, substrings or closures.
        Node? node = this;
        var rest = path.AsSpan();
        foreach (var range in rest.Split('/'))
        {
            var part = rest[range];
            if (part.IsEmpty)
            {
                continue;
            }

            node = node.FindChild(part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    private Node? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in ChildList)
        {
            if (name.SequenceEqual(child.Name))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Asks for this node's destruction (with its children) at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => Name;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void DetachForDestroy()
    {
        (Parent?.ChildList ?? Scene.RootList).Remove(this);
        Parent = null;
    }

    private void RefreshActiveInHierarchy()
    {
        var now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;

        // Index loops: hooks may add components or children, which handle their own lifecycle.
        if (now)
        {
            // Wake every component before enabling any, so OnEnable may use its siblings.
            for (var i = 0; i < _components.Count; i++)
            {
                Lifecycle.Awake(_components[i]);
            }

            for (var i = 0; i < _components.Count && ActiveInHierarchy; i++)
            {
                var c = _components[i];
                if (c.Enabled && !c.IsDestroyed)
                {
                    Lifecycle.Enable(c);
                }
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
            {
                Lifecycle.Disable(_components[i]);
            }
        }

        for (var i = 0; i < ChildList.Count; i++)
        {
            ChildList[i].RefreshActiveInHierarchy();
        }
    }
}
