using Wyrm.Engine.UI.Events;

namespace Wyrm.Engine.UI.Widgets;

/// <summary>A pressable widget that raises <see cref="OnClick"/> when clicked (pressed and released on it, not dragged).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
