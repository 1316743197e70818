/*
 * Lets UI components opt in to pointer, drag, scroll and selection events, with one callback per
 * interface, so a class implements just those it reacts to. Pointer callbacks receive a
 * PointerEventData, a mutable class, so a handler that calls Use or clears EligibleForClick
 * changes the caller's object too. Selection callbacks carry no data.
 */
namespace Wyrm.Engine.UI.Events;

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>Told at the press that a drag may follow (scroll views stop their inertia here).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData data);
}

public interface ISelectHandler
{
    void OnSelect();
}

public interface IDeselectHandler
{
    void OnDeselect();
}
