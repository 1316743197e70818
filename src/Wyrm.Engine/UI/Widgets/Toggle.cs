using Wyrm.Engine.UI.Events;

namespace Wyrm.Engine.UI.Widgets;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while the toggle is on (a check mark, a highlight).</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
            {
                _group?.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData data)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (Graphic is not null && Graphic.Node.ActiveSelf != _isOn)
        {
            Graphic.Node.SetActive(_isOn);
        }
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        // A group that forbids switching off keeps its last toggle on.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this))
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.NotifyToggleOn(this);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
