using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI.Drawing;
using Wyrm.Engine.UI.Widgets;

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

        if (ReadKeys && UIKeyboard.Current is { } keys)
        {
            ProcessKeys(keys);
        }
    }

    /// <summary>Whether Tab and Enter move the keyboard focus and press buttons (off for event systems driven by a test's pointer alone).</summary>
    public bool ReadKeys { get; set; } = true;

    /// <summary>
    /// The keyboard's share of the UI: Tab (Shift+Tab backwards) moves the focus through the widgets a player can
    /// reach, in reading order; Enter presses the focused button, or else the default button on top. A focused
    /// text field keeps Enter for itself.
    /// </summary>
    public void ProcessKeys(IUIKeyboard keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.IsPressed(UIKey.Tab))
        {
            MoveFocus(keys.Shift ? -1 : 1);
        }
        else if (keys.IsPressed(UIKey.Enter))
        {
            Submit();
        }
    }

    /// <summary>Moves the keyboard focus <paramref name="step"/> places through the reachable widgets, wrapping round.</summary>
    public void MoveFocus(int step)
    {
        CollectReachable<Selectable>(_reachable);
        if (_reachable.Count == 0)
        {
            return;
        }

        _reachable.Sort(static (a, b) => ReadingOrder(a.Node.GetComponent<RectTransform>(), b.Node.GetComponent<RectTransform>()));
        var current = Selected is null ? -1 : _reachable.FindIndex(s => ReferenceEquals(s.Node, Selected));
        var next = current < 0 ? (step > 0 ? 0 : _reachable.Count - 1) : ((current + step) % _reachable.Count + _reachable.Count) % _reachable.Count;
        var chosen = _reachable[next];
        SetSelected(chosen.Node);
        chosen.HasKeyboardFocus = true;
        _reachable.Clear();
    }

    /// <summary>Enter: the focused button, else the reachable default button drawn on top; a focused text field handles Enter itself.</summary>
    public void Submit()
    {
        if (Selected is { } selected && FindHandler<Selectable>(selected) is { } focused && focused.HasKeyboardFocus && IsReachable(focused))
        {
            if (focused is Button button)
            {
                button.OnClick.Invoke();
            }

            return;
        }

        if (Selected is { } field && FindHandler<InputField>(field) is { HasSelection: true })
        {
            return;
        }

        CollectReachable<DefaultButton>(_defaults);
        var chosen = _defaults.Count > 0 ? _defaults[^1] : null;
        _defaults.Clear();
        if (chosen?.Node.GetComponent<Button>() is { } press && press.IsInteractable())
        {
            press.OnClick.Invoke();
        }
    }

    private readonly List<Selectable> _reachable = [];
    private readonly List<DefaultButton> _defaults = [];
    private readonly List<Component> _found = [];

    /// <summary>The active components of a kind a player can reach now, bottom canvas first: each on top where its centre is.</summary>
    private void CollectReachable<T>(List<T> into)
        where T : Component
    {
        into.Clear();
        Canvas.GetSorted(_canvases);
        for (var i = 0; i < _canvases.Count; i++)
        {
            _canvases[i].EnsureLayout();
            _found.Clear();
            Collect<T>(_canvases[i].Node, _found);
            foreach (var component in _found)
            {
                if (component is T wanted && (component is not Selectable s || s.IsInteractable()) && IsReachable(component))
                {
                    into.Add(wanted);
                }
            }
        }

        _found.Clear();
    }

    private static void Collect<T>(Node node, List<Component> into)
        where T : Component
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsActiveAndEnabled)
            {
                into.Add(components[i]);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect<T>(children[i], into);
        }
    }

    /// <summary>Whether a press at the component's centre would reach it (nothing drawn over it takes the press).</summary>
    private bool IsReachable(Component component)
    {
        if (component.Node.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }

        var world = rect.WorldRect;
        var centre = new Vector2(world.X + (world.Width * 0.5f), world.Y + (world.Height * 0.5f));
        for (var hit = Raycast(centre); hit is not null; hit = hit.Parent)
        {
            if (ReferenceEquals(hit, component.Node))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Top row first, then left to right; rows are 8 units tall so that a row's slight offsets do not reorder it.</summary>
    private static int ReadingOrder(RectTransform? a, RectTransform? b)
    {
        if (a is null || b is null)
        {
            return 0;
        }

        var ra = a.WorldRect;
        var rb = b.WorldRect;
        var rowA = MathF.Round((ra.Y + ra.Height) / 8f);
        var rowB = MathF.Round((rb.Y + rb.Height) / 8f);
        return rowA != rowB ? rowB.CompareTo(rowA) : ra.X.CompareTo(rb.X);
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
