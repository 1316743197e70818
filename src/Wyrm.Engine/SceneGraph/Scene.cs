using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Sequences;

namespace Wyrm.Engine.SceneGraph;

/// <summary>
/// A tree of nodes and the per-frame dispatch of their components' hooks. Destruction asked during
/// a frame is carried out at its end (<see cref="FlushDestroyed"/>), before rendering; until then the
/// destroyed objects stay readable but receive no further hooks.
/// </summary>
public sealed class Scene
{
    private readonly PhaseList _update = new(static c => c.UpdateIndex, static (c, i) => c.UpdateIndex = i);
    private readonly PhaseList _fixedUpdate = new(static c => c.FixedUpdateIndex, static (c, i) => c.FixedUpdateIndex = i);
    private readonly PhaseList _lateUpdate = new(static c => c.LateUpdateIndex, static (c, i) => c.LateUpdateIndex = i);
    private readonly List<Component> _pendingStarts = [];
    private readonly List<Component> _startsRunning = [];
    private readonly List<Node> _destroyNodes = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly SequenceRunner _sequences = new();

    public Scene(string name = "Scene") => Name = name;

    /// <summary>The scene new nodes go to when none is named; the app and tests set it.</summary>
    public static Scene? Active { get; set; }

    public string Name { get; }

    /// <summary>The scene's place in the loop's list of scenes to load by name; -1 for a scene made directly.</summary>
    public int BuildIndex { get; internal set; } = -1;

    /// <summary>
    /// True while the scene is being built in the background or held back from activation: its components
    /// are awake but get no start, no per-frame hooks and no pointer events, and nothing of it is drawn.
    /// </summary>
    public bool IsLoading { get; internal set; }

    public IReadOnlyList<Node> Roots => RootList;

    internal List<Node> RootList { get; } = [];

    public Node CreateNode(string name, Node? parent = null, bool activeSelf = true) => new(name, parent, this, activeSelf);

    public Node Instantiate(Template template, Node? parent = null, bool? active = null) => template.Instantiate(this, parent, active);

    /// <summary>The first component of type <typeparamref name="T"/> found depth first from the roots.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in RootList)
        {
            if (root.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var root in RootList)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Asks for the node and its subtree to be destroyed at the end of the frame.</summary>
    public void Destroy(Node node)
    {
        if (node.IsDestroyed || node.IsDestroyPending)
        {
            return;
        }

        MarkPending(node);
        _destroyNodes.Add(node);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.IsDestroyPending)
        {
            return;
        }

        component.IsDestroyPending = true;
        _destroyComponents.Add(component);
    }

    /// <summary>Destroys at once, for teardown outside the loop (tests, scene unloading).</summary>
    public void DestroyImmediate(Node node)
    {
        Destroy(node);
        FlushDestroyed();
    }

    /// <summary>Runs Start for components enabled since the last call.</summary>
    public void RunStarts()
    {
        // Starts may enable more components; those start in the same call.
        while (_pendingStarts.Count > 0)
        {
            _startsRunning.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startsRunning)
            {
                c.IsStartPending = false;
                if (!c.IsStarted && c.IsActiveAndEnabled)
                {
                    c.IsStarted = true;
                    Lifecycle.Invoke(c, static x => x.Start(), nameof(Component.Start));
                }
            }

            _startsRunning.Clear();
        }
    }

    public void RunFixedUpdate() => Run(_fixedUpdate, PhaseKind.Fixed);

    public void RunUpdate() => Run(_update, PhaseKind.Update);

    public void RunLateUpdate() => Run(_lateUpdate, PhaseKind.Late);

    /// <summary>Resumes the sequences whose wait is over; each runs at most one step per frame.</summary>
    public void RunSequences() => _sequences.Tick();

    /// <summary>Sequences started in this scene and not yet cleared away.</summary>
    internal int SequenceCount => _sequences.Count;

    internal void AddSequence(Sequence sequence) => _sequences.Add(sequence);

    /// <summary>Carries out the destruction asked during the frame and closes holes in the phase lists.</summary>
    public void FlushDestroyed()
    {
        // Hooks run here (OnDisable, OnDestroy) may destroy more; keep going until none is left.
        while (_destroyComponents.Count > 0 || _destroyNodes.Count > 0)
        {
            for (var i = 0; i < _destroyComponents.Count; i++)
            {
                var c = _destroyComponents[i];
                Lifecycle.Destroy(c);
                c.Node.RemoveComponent(c);
            }

            _destroyComponents.Clear();
            for (var i = 0; i < _destroyNodes.Count; i++)
            {
                var node = _destroyNodes[i];
                if (node.IsDestroyed)
                {
                    continue;
                }

                node.DetachForDestroy();
                DestroyTree(node);
            }

            _destroyNodes.Clear();
        }

        _update.Compact();
        _fixedUpdate.Compact();
        _lateUpdate.Compact();
    }

    internal void Register(Component c)
    {
        if (!c.IsStarted && !c.IsStartPending)
        {
            c.IsStartPending = true;
            _pendingStarts.Add(c);
        }

        var hooks = ComponentHooks.For(c.GetType());
        if (hooks.Update)
        {
            _update.Add(c);
        }

        if (hooks.FixedUpdate)
        {
            _fixedUpdate.Add(c);
        }

        if (hooks.LateUpdate)
        {
            _lateUpdate.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        _update.Remove(c);
        _fixedUpdate.Remove(c);
        _lateUpdate.Remove(c);
    }

    private static void MarkPending(Node node)
    {
        node.IsDestroyPending = true;
        foreach (var c in node.Components)
        {
            c.IsDestroyPending = true;
        }

        foreach (var child in node.ChildList)
        {
            MarkPending(child);
        }
    }

    private static void DestroyTree(Node node)
    {
        // Children first, so a parent's OnDestroy still finds them gone.
        for (var i = node.ChildList.Count - 1; i >= 0; i--)
        {
            DestroyTree(node.ChildList[i]);
        }

        for (var i = 0; i < node.Components.Count; i++)
        {
            Lifecycle.Destroy(node.Components[i]);
        }

        node.IsDestroyed = true;
    }

    private static void Run(PhaseList list, PhaseKind kind)
    {
        // Components enabled during this phase are appended past the count read here: they join next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.IsStarted || c.IsDestroyPending)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case PhaseKind.Fixed:
                        c.FixedUpdate();
                        break;
                    case PhaseKind.Update:
                        c.Update();
                        break;
                    default:
                        c.LateUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"[{c.GetType().Name}] {kind} of \"{c.Node.Name}\" failed: {ex}");
            }
        }
    }

    private enum PhaseKind
    {
        Fixed,
        Update,
        Late,
    }
}
