using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI.Drawing;

namespace Wyrm.Engine.UI.Events;

/// <summary>
/// Routes the pointer to UI handlers: press, release, click, drag begin/drag/end, enter/exit and
/// scroll go to the topmost raycast target (canvases by sorting order, then the last drawn element),
/// each to the nearest node up its chain that handles that event. A drag that starts on a scroll
/// view's child scrolls the view, and a started drag cancels the click. One per scene; it runs in
/// the update phase before the widgets.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Node> _hoverChain = [];
    private readonly List<Node> _newHoverChain = [];
    private readonly PointerEventData _data = new();
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Distance in pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Where the pointer comes from each frame; by default the engine's input (<see cref="EngineInputBridge"/>).</summary>
    public Func<PointerSample>? PointerSource { get; set; } = EngineInputBridge.ReadPointer;

    public static EventSystem? Current { get; private set; }

    /// <summary>The widget that takes keyboard input (a focused text field, a selected slider).</summary>
    public Node? Selected { get; private set; }

    /// <summary>Whether the pointer is over a raycast target of any canvas this frame.</summary>
    public bool IsPointerOverUI => _data.Hovered is not null;

    public PointerEventData Pointer => _data;

    public void SetSelected(Node? node)
    {
        if (ReferenceEquals(node, Selected))
        {
            return;
        }

        var old = Selected;
        Selected = node;
        if (old is not null)
        {
            FindHandler<IDeselectHandler>(old)?.OnDeselect();
        }

        if (node is not null)
        {
            FindHandler<ISelectHandler>(node)?.OnSelect();
        }
    }

    /// <summary>Handles one frame of pointer input; the update hook calls it with the wired source.</summary>
    public void Process(in PointerSample sample)
    {
        var position = UIScreen.FromWindow(sample.WindowPosition);
        _data.Delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;
        _data.Position = position;
        _data.Used = false;

        var hit = Raycast(position);
        _data.Hovered = hit;
        UpdateHover(hit);

        if (sample.Pressed)
        {
            Press(hit, sample);
        }

        if (sample.Held || sample.Pressed)
        {
            Drag();
        }

        if (sample.Released)
        {
            if (sample.Canceled)
            {
                // Ends the press and any drag, but a press taken away is no click.
                _data.EligibleForClick = false;
            }

            Release(hit);
        }

        if (sample.Scroll != Vector2.Zero && hit is not null)
        {
            _data.ScrollDelta = sample.Scroll;
            FindHandler<IScrollHandler>(hit)?.OnScroll(_data);
            _data.ScrollDelta = Vector2.Zero;
        }
    }

    /// <summary>The topmost node with a raycast target under a point in UI space, or null.</summary>
    public Node? Raycast(Vector2 position)
    {
        Canvas.GetSorted(_canvases);
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            _canvases[i].EnsureLayout();
            if (RaycastNode(_canvases[i].Node, position, ClipState.None) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>The nearest component implementing <typeparamref name="T"/> on the node or its ancestors.</summary>
    public static T? FindHandler<T>(Node? node)
        where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    protected internal override void Awake() => Current = this;

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    protected internal override void Update()
    {
        if (PointerSource is { } source)
        {
            Process(source());
        }
    }

    private static Node? RaycastNode(Node node, Vector2 position, ClipState clip)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return null;
        }

        if (node.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false })
        {
            return null;
        }

        var rt = node.GetComponent<RectTransform>();
        if (rt is not null && node.GetComponent<RectMask>() is { Enabled: true })
        {
            var childClip = clip.Intersect(rt.WorldRect);
            if (!childClip.Allows(position))
            {
                // Nothing below a mask is hit outside it; the mask's own graphic still may be.
                return HitsSelf(node, rt, position, clip) ? node : null;
            }

            clip = childClip;
        }

        // Later children draw on top, so they are hit first.
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (RaycastNode(children[i], position, clip) is { } hit)
            {
                return hit;
            }
        }

        return rt is not null && HitsSelf(node, rt, position, clip) ? node : null;
    }

    private static bool HitsSelf(Node node, RectTransform rt, Vector2 position, ClipState clip)
    {
        if (!clip.Allows(position))
        {
            return false;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true })
            {
                return rt.ContainsScreenPoint(position);
            }
        }

        return false;
    }

    private void Press(Node? hit, in PointerSample sample)
    {
        _data.PressPosition = _data.Position;
        _data.ClickCount = Math.Max(1, sample.TapCount);
        _data.EligibleForClick = true;
        _data.Dragging = false;
        var down = FindHandler<IPointerDownHandler>(hit);
        down?.OnPointerDown(_data);
        var click = FindHandler<IPointerClickHandler>(hit);
        _data.PointerPress = (down as Component)?.Node ?? (click as Component)?.Node;
        var drag = FindHandler<IDragHandler>(hit);
        _data.PointerDrag = (drag as Component)?.Node;
        FindHandler<IInitializePotentialDragHandler>(_data.PointerDrag)?.OnInitializePotentialDrag(_data);

        // Pressing elsewhere takes the keyboard away from a focused field.
        var select = FindHandler<ISelectHandler>(hit);
        SetSelected((select as Component)?.Node);
    }

    private void Drag()
    {
        if (_data.PointerDrag is not { } dragNode)
        {
            return;
        }

        if (!_data.Dragging && Vector2.Distance(_data.Position, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            _data.EligibleForClick = false;
            FindHandler<IBeginDragHandler>(dragNode)?.OnBeginDrag(_data);
        }

        if (_data.Dragging && _data.Delta != Vector2.Zero)
        {
            FindHandler<IDragHandler>(dragNode)?.OnDrag(_data);
        }
    }

    private void Release(Node? hit)
    {
        var press = _data.PointerPress;
        if (press is not null)
        {
            FindHandler<IPointerUpHandler>(press)?.OnPointerUp(_data);
        }

        var click = FindHandler<IPointerClickHandler>(hit);
        if (_data.EligibleForClick && click is Component c && press is not null && ReferenceEquals(c.Node, FindClickNode(press)))
        {
            click.OnPointerClick(_data);
        }

        if (_data.Dragging && _data.PointerDrag is { } dragNode)
        {
            FindHandler<IEndDragHandler>(dragNode)?.OnEndDrag(_data);
        }

        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.EligibleForClick = false;
    }

    private static Node? FindClickNode(Node press) => (FindHandler<IPointerClickHandler>(press) as Component)?.Node;

    private void UpdateHover(Node? hit)
    {
        _newHoverChain.Clear();
        for (var n = hit; n is not null; n = n.Parent)
        {
            _newHoverChain.Add(n);
        }

        // Exit the nodes the pointer left, deepest first; enter the new ones, outermost first.
        for (var i = 0; i < _hoverChain.Count; i++)
        {
            var node = _hoverChain[i];
            if (!_newHoverChain.Contains(node))
            {
                CallOn<IPointerExitHandler>(node, static (h, d) => h.OnPointerExit(d));
            }
        }

        for (var i = _newHoverChain.Count - 1; i >= 0; i--)
        {
            var node = _newHoverChain[i];
            if (!_hoverChain.Contains(node))
            {
                CallOn<IPointerEnterHandler>(node, static (h, d) => h.OnPointerEnter(d));
            }
        }

        _hoverChain.Clear();
        _hoverChain.AddRange(_newHoverChain);
    }

    private void CallOn<T>(Node node, Action<T, PointerEventData> call)
        where T : class
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                call(handler, _data);
            }
        }
    }
}
