/*
 * Turns pointer, wheel and arrow-key input into a number between two bounds and drives the fill
 * and handle from it. Presses and drags go through UpdateDrag, which turns a screen position into
 * a 0 to 1 fraction; wheel and keys add or subtract a step. Both routes end in Set, which limits
 * the value, stores it and raises the change event. LateUpdate then reads the stored value and
 * writes the anchors, so input code does not touch the visuals.
 */
using System.Numerics;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Engine.UI.Widgets;

/// <summary>A value between two bounds, set by dragging, clicking the track, the wheel or the arrow keys.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IScrollHandler
{
    private float _value;

    public enum SliderDirection
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    /// <summary>Change per arrow key press or wheel notch; 0 means a tenth of the range (or 1 for whole numbers).</summary>
    public float Step { get; set; }

    /// <summary>The bar that grows with the value (its anchors are driven).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The knob that follows the value (its anchors are driven).</summary>
    public RectTransform? HandleRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal or inverted bounds give 0, which also avoids a division by zero.
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        // Goes through Value, so listeners are notified: 0.25 over 10 to 20 sets 12.5, or 12 with
        // WholeNumbers.
        set => Value = MinValue + ((MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float EffectiveStep => Step > 0f ? Step : WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsInteractable())
        {
            UpdateDrag(data.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.Use();

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable())
        {
            UpdateDrag(data.Position);
        }
    }

    public void OnScroll(PointerEventData data)
    {
        if (!IsInteractable())
        {
            return;
        }

        // A horizontal slider prefers sideways scroll but falls back to the vertical wheel; a
        // vertical one reads only Y.
        var amount = Axis == 0 && data.ScrollDelta.X != 0f ? data.ScrollDelta.X : data.ScrollDelta.Y;
        // Only the sign of the scroll counts, so a large delta still moves one step.
        Value += MathF.Sign(amount) * EffectiveStep * (Reversed ? -1f : 1f);
    }

    protected override bool KeepsSelectedLook => true;

    protected internal override void Update()
    {
        if (!HasSelection || !IsInteractable() || UIKeyboard.Current is not { } keys)
        {
            return;
        }

        // Keys follow the screen, not the value: with RightToLeft, sign is -1 and Left raises the
        // value.
        var (less, more) = Axis == 0 ? (UIKey.Left, UIKey.Right) : (UIKey.Down, UIKey.Up);
        var sign = Reversed ? -1f : 1f;
        if (keys.IsPressed(less))
        {
            Value -= EffectiveStep * sign;
        }

        if (keys.IsPressed(more))
        {
            Value += EffectiveStep * sign;
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is not null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            // With n = 0.3 the fill spans 0 to 0.3, or 0.7 to 1 when reversed; the other axis
            // keeps its anchors.
            SetAxis(ref min, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref max, axis, Reversed ? 1f : n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }

        if (HandleRect is not null)
        {
            var at = Reversed ? 1f - n : n;
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    private void UpdateDrag(Vector2 screenPosition)
    {
        // The track is the handle's (or fill's) parent area, so the knob lines up with the pointer.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? Node.GetComponent<RectTransform>();
        if (track is null)
        {
            return;
        }

        var local = track.ScreenToLocal(screenPosition);
        var rect = track.Rect;
        var size = Axis == 0 ? rect.Width : rect.Height;
        // A track with no extent cannot give a fraction, so the value stays as it is.
        if (size <= 0f)
        {
            return;
        }

        // Measured from the rect's own origin: X = -100, width 200 and local X = -50 give 0.25, or
        // 0.75 once reversed.
        var n = Math.Clamp(((Axis == 0 ? local.X - rect.X : local.Y - rect.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    private void Set(float value, bool notify)
    {
        // The bounds are ordered first because Math.Clamp throws when min exceeds max.
        var v = Math.Clamp(value, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        // Compared after clamping and rounding, so a drag that lands on the same value raises no
        // event.
        if (v == _value)
        {
            return;
        }

        // Stored before the event, so a listener that reads Value sees the new one.
        _value = v;
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }
}
