using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Engine.UI.Widgets;

/// <summary>
/// Base of the widgets a player presses: tracks hover, press and selection, and tints the target
/// graphic for the state (normal, highlighted, pressed, selected, disabled), fading in real time.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private Color _from = Color.White;
    private Color _to = Color.White;
    private float _fade = 1f;
    private bool _hasTint;

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; defaults to a graphic on the same node.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    /// <summary>Selected with the keyboard (Tab): shown in the selected look, buttons included, so the player sees where Enter goes.</summary>
    public bool HasKeyboardFocus { get; internal set; }

    /// <summary>Interactable itself and allowed by every canvas group above it.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(Node);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : HasSelection && (KeepsSelectedLook || HasKeyboardFocus) ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Text fields and sliders keep their selected look while they have the keyboard; buttons do not.</summary>
    protected virtual bool KeepsSelectedLook => false;

    public virtual void OnPointerEnter(PointerEventData data) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData data) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData data) => IsPointerDown = false;

    public virtual void OnSelect() => HasSelection = true;

    public virtual void OnDeselect()
    {
        HasSelection = false;
        HasKeyboardFocus = false;
    }

    protected internal override void Awake() => TargetGraphic ??= Node.GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        _hasTint = false;
    }

    protected internal override void LateUpdate()
    {
        if (TargetGraphic is null)
        {
            return;
        }

        var colors = Colors;
        var target = CurrentState switch
        {
            SelectionState.Highlighted => colors.Highlighted,
            SelectionState.Pressed => colors.Pressed,
            SelectionState.Selected => colors.Selected,
            SelectionState.Disabled => colors.Disabled,
            _ => colors.Normal,
        };

        if (!_hasTint || colors.FadeDuration <= 0f)
        {
            _hasTint = true;
            _from = _to = target;
            _fade = 1f;
        }
        else if (target != _to)
        {
            _from = TargetGraphic.Tint;
            _to = target;
            _fade = 0f;
        }

        if (_fade < 1f)
        {
            _fade = MathF.Min(1f, _fade + (Time.UnscaledDeltaTime / colors.FadeDuration));
        }

        TargetGraphic.Tint = Color.Lerp(_from, _to, _fade);
    }
}
