namespace Wyrm.Engine.SceneGraph;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Hooks run on the main thread in this order:
/// <see cref="Awake"/> when the node is first active in the hierarchy (or at once, if it already is),
/// <see cref="OnEnable"/> each time the component becomes active and enabled, <see cref="Start"/> once
/// before its first update, then every frame <see cref="FixedUpdate"/> (zero or more fixed steps),
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when it stops being active
/// and enabled, and <see cref="OnDestroy"/> at the end of the frame in which it was destroyed.
/// </summary>
public abstract partial class Component
{
    private bool _enabled = true;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    public Transform Transform => Node.Transform;

    public Scene Scene => Node.Scene;

    public string Name => Node.Name;

    /// <summary>Whether the component wants its hooks; it gets them only while its node is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (Node is { ActiveInHierarchy: true } && IsAwake && !IsDestroyed)
            {
                if (value)
                {
                    Lifecycle.Enable(this);
                }
                else
                {
                    Lifecycle.Disable(this);
                }
            }
        }
    }

    /// <summary>True while the component receives its per-frame hooks.</summary>
    public bool IsActiveAndEnabled => IsLive && !IsDestroyPending;

    /// <summary>True once destroyed (after the end of the frame in which destruction was asked).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>OnEnable ran and OnDisable has not run since.</summary>
    internal bool IsLive { get; set; }

    internal bool IsStartPending { get; set; }

    internal bool IsDestroyPending { get; set; }

    internal int UpdateIndex { get; set; } = -1;

    internal int FixedUpdateIndex { get; set; } = -1;

    internal int LateUpdateIndex { get; set; } = -1;

    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();

    public T AddComponent<T>()
        where T : Component, new() => Node.AddComponent<T>();

    /// <summary>Asks for this component's destruction at the end of the frame.</summary>
    public void Destroy() => Node.Scene.Destroy(this);

    /// <summary>Called once, before any other hook, when the node is first active in the hierarchy.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, at the start of the first frame phase after the component was first enabled.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs after OnDisable, when the component stops being active (disabled, deactivated or destroyed).</summary>
    internal void AfterDeactivated() => OnDeactivatedInternal();

    /// <summary>Owned work (sequences, tweens) stops here; implemented where that work lives.</summary>
    partial void OnDeactivatedInternal();
}
