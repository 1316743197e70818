using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Something drawn in the world. Keeps a list of live renderers for the back end, and tracks whether any
/// camera of its scene draws it (the main one or one drawing into a render target): when that changes, <see cref="OnBecameVisible"/> / <see cref="OnBecameInvisible"/>
/// run, the events fire and every <see cref="IVisibilityHandler"/> on the same node hears it.
/// </summary>
public abstract class Renderer : Component, ILiveListed
{
    private static readonly List<Renderer> LiveList = [];

    // The cameras of the pass under way; a pass started by a handler during another takes its own.
    private static readonly SceneViews Views = new();
    private static bool _inPass;
    private Material? _sharedMaterial;
    private Material? _ownMaterial;
    private int _liveIndex = -1;

    /// <summary>Every enabled renderer in an active node, of every scene, in no particular order.</summary>
    public static IReadOnlyList<Renderer> Live => LiveList;

    public abstract RendererKind Kind { get; }

    /// <summary>The material as given; changing it changes every renderer that shares it.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>This renderer's own copy of the material, made from the shared one on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_ownMaterial is null && _sharedMaterial is not null)
            {
                _ownMaterial = new Material(_sharedMaterial);
                _sharedMaterial = _ownMaterial;
            }

            return _ownMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownMaterial = value;
        }
    }

    /// <summary>Overrides on top of the material for this renderer alone; null for none.</summary>
    public MaterialPropertyBlock? PropertyBlock { get; private set; }

    /// <summary>Order among sprites and among transparent objects: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Asks for a cast shadow; kept for the look's data, the desktop back end draws none.</summary>
    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Whether any enabled camera of its scene drew it in the last visibility pass.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>The group it is culled with, if any.</summary>
    public RendererGroup? Group { get; internal set; }

    internal int GroupIndex { get; set; } = -1;

    internal bool IsInLiveList => _liveIndex >= 0;

    int ILiveListed.LiveIndex
    {
        get => _liveIndex;
        set => _liveIndex = value;
    }

    /// <summary>The box around what is drawn, in world space.</summary>
    public abstract Bounds Bounds { get; }

    public event Action<Renderer>? BecameVisible;

    public event Action<Renderer>? BecameInvisible;

    /// <summary>Copies <paramref name="block"/> into the renderer's overrides; null or empty removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            PropertyBlock = null;
            return;
        }

        PropertyBlock ??= new MaterialPropertyBlock();
        PropertyBlock.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="into"/> with the renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        into.Clear();
        if (PropertyBlock is not null)
        {
            into.CopyFrom(PropertyBlock);
        }
    }

    /// <summary>
    /// Compares every live renderer of <paramref name="scene"/> with the scene's enabled cameras (the window's
    /// and those drawing into render targets) and sends the notifications for those whose visibility changed:
    /// a renderer is visible when any camera draws it. The renderer back end calls it once a frame; a game loop
    /// without a renderer calls it itself. Main thread.
    /// </summary>
    public static void UpdateVisibility(Scene scene)
    {
        var nested = _inPass;
        var views = nested ? new SceneViews() : Views;
        _inPass = true;
        views.Gather(scene);
        try
        {
            RendererGroup.UpdateVisibility(scene, views);

            // Counting down: a handler that disables a renderer moves the list's last one (already seen) into
            // its place, so no other renderer is skipped; one seen twice only repeats its answer.
            for (var i = LiveList.Count - 1; i >= 0; i--)
            {
                if (i >= LiveList.Count)
                {
                    continue;
                }

                var r = LiveList[i];
                // The group's answer first: the group is one object for thousands of renderers, while the
                // renderer's own scene is a look into its node, which a grouped renderer never needs.
                if (r.Group is { IsCulling: true } group && ReferenceEquals(group.Scene, scene) || !ReferenceEquals(r.Scene, scene))
                {
                    continue;
                }

                r.SetVisible(views.Count > 0 && views.Sees(r));
            }
        }
        finally
        {
            views.Clear();
            _inPass = nested;
        }
    }

    protected internal override void OnEnable()
    {
        if (LiveListing.Add(LiveList, this))
        {
            Group?.Mirror(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (LiveListing.Remove(LiveList, this))
        {
            Group?.Mirror(this);
        }

        SetVisible(false);
    }

    /// <summary>The box around what is drawn in the renderer's own space, where it has one that does not move there.</summary>
    internal virtual bool TryGetLocalBounds(out Bounds bounds)
    {
        bounds = default;
        return false;
    }

    protected internal override void OnDestroy()
    {
        Group?.Remove(this);
        base.OnDestroy();
    }

    protected virtual void OnBecameVisible()
    {
    }

    protected virtual void OnBecameInvisible()
    {
    }

    internal void SetVisible(bool visible)
    {
        if (visible == IsVisible)
        {
            return;
        }

        IsVisible = visible;
        Group?.Mirror(this);
        if (visible)
        {
            OnBecameVisible();
            BecameVisible?.Invoke(this);
        }
        else
        {
            OnBecameInvisible();
            BecameInvisible?.Invoke(this);
        }

        var components = Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IVisibilityHandler handler && components[i].IsActiveAndEnabled)
            {
                if (visible)
                {
                    handler.OnBecameVisible();
                }
                else
                {
                    handler.OnBecameInvisible();
                }
            }
        }
    }
}
