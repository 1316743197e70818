/*
 * Moves a content rectangle behind a viewport by changing its AnchoredPosition. Drag and wheel
 * handlers set the position directly, while LateUpdate handles what goes on without input: gliding
 * to a child, coasting, springing back, and measuring velocity during a drag. CalculateOffset,
 * built on ContentBounds, decides how far the content is out of bounds, and moves end in
 * SetContentPosition, which locks disabled axes and raises OnValueChanged. Offsets are measured in
 * the viewport's local space and added to AnchoredPosition unchanged, so the two must share scale
 * and rotation.
 */
using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Engine.UI.Widgets;

/// <summary>
/// A view onto content larger than itself: dragged with inertia, scrolled with the wheel, held inside
/// its bounds elastically or firmly. Drags that start on its children (buttons in a list) scroll it.
/// Runs in real time so menus scroll while the game is paused.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer position at the start of the drag, in the viewport's local space; with _contentStart
    /// it fixes the reference for the whole drag.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate, from which the drag velocity is worked
    /// out.
    /// </summary>
    private Vector2 _previousPosition;
    private bool _dragging;
    /// <summary>
    /// Child being glided to, or -1 for none; drags and the wheel reset it so that user input beats
    /// a running snap.
    /// </summary>
    private int _snapIndex = -1;

    public enum Movement
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; defaults to this element's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public Movement MovementType { get; set; } = Movement.Elastic;

    /// <summary>Seconds an elastic overshoot takes to settle back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Canvas units per second, from the last drag or fling.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// With no Viewport set, this node must have a RectTransform, since the result is used without
    /// a null check.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? Node.GetComponent<RectTransform>()!;

    /// <summary>0 at the left/bottom end of the content, 1 at the right/top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            // The axes are set one after the other, so OnValueChanged can be raised twice, the
            // first time with only X moved.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData data)
    {
        // Coasting and snapping stop as soon as a drag becomes possible, even if none follows.
        Velocity = Vector2.Zero;
        _snapIndex = -1;
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (Content is null)
        {
            return;
        }

        _dragging = true;
        _snapIndex = -1;
        _pointerStart = ViewRect.ScreenToLocal(data.Position);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!_dragging || Content is null)
        {
            return;
        }

        var local = ViewRect.ScreenToLocal(data.Position);
        // Works from the start of the drag rather than adding up steps, so the rubber-band damping
        // does not build up and returning the pointer returns the content.
        var position = _contentStart + (local - _pointerStart);
        // The bounds are measured where the content is now, so the wanted position is passed as a
        // difference from the current one.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == Movement.Elastic)
        {
            var view = ViewRect.Size;
            if (offset.X != 0f)
            {
                // Adding the offset put the content back on its edge; this lets it out again by a
                // damped part of the overshoot.
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is left as it is, so LateUpdate carries on with the fling or springs the content
    /// back.
    /// </summary>
    public void OnEndDrag(PointerEventData data) => _dragging = false;

    public void OnScroll(PointerEventData data)
    {
        if (Content is null)
        {
            return;
        }

        var delta = data.ScrollDelta;

        // Wheel away from the user shows what lies above: the content moves down.
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            // In a view that scrolls one way, the stronger wheel axis drives it: a sideways delta
            // of (3, 0) becomes (0, 3). The horizontal case below mirrors this.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = Content.AnchoredPosition + (delta * ScrollSensitivity);
        // Only Clamped stops at the edge here; in Elastic mode the wheel may overshoot and
        // LateUpdate springs the content back.
        if (MovementType == Movement.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        _snapIndex = -1;
        SetContentPosition(position);
    }

    /// <summary>Index of the content child whose centre is nearest the viewport's centre (paged lists).</summary>
    public int GetNearestChildIndex()
    {
        if (Content is null)
        {
            return -1;
        }

        var best = -1;
        var bestDistance = float.MaxValue;
        var center = ViewRect.WorldRect.Center;
        var children = Content.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Skipped children still count towards the index, so the result can be passed to
            // SnapToChild. It is -1 if no active child has a RectTransform; on a tie the earlier
            // child is kept.
            if (!children[i].ActiveSelf || children[i].GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            var d = Vector2.DistanceSquared(rt.WorldRect.Center, center);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Glides the content until child <paramref name="index"/> is centred (kept inside the bounds).</summary>
    public void SnapToChild(int index, bool immediate = false)
    {
        _snapIndex = index;
        Velocity = Vector2.Zero;
        if (immediate)
        {
            // A fraction of 1 covers the whole distance in one step, so no glide is left for
            // LateUpdate.
            MoveTowardSnap(1f);
            _snapIndex = -1;
        }
    }

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }

        // Unscaled time keeps this moving while game time is paused; the dt > 0 tests below avoid
        // dividing by zero.
        var dt = Time.UnscaledDeltaTime;
        if (_snapIndex >= 0 && !_dragging)
        {
            // Exponential approach: most of the way in a quarter second, whatever the frame rate.
            if (MoveTowardSnap(1f - MathF.Pow(0.001f, dt)) < 0.5f)
            {
                _snapIndex = -1;
            }
        }

        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0f)
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                // Past an edge in Elastic mode the spring takes the axis over, starting from the
                // coasting velocity, so a fling runs into the edge smoothly. Each axis is handled
                // alone: one can spring while the other coasts.
                if (MovementType == Movement.Elastic && off != 0f)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135 a
                    // speed of 1000 falls to 135 after one second. Speeds below 1 are cut to zero
                    // so that coasting ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }

            Velocity = velocity;
            if (MovementType == Movement.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia && dt > 0f)
        {
            // Blends the measured speed in over several frames, about a sixth per frame at 60
            // frames per second, to even out jitter. Holding the pointer still lets the velocity
            // fade, so a release after a pause flings little.
            var fresh = (Content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1f, dt * 10f));
        }

        _previousPosition = Content.AnchoredPosition;
    }

    /// <summary>How far the content must move to sit inside the view after moving by <paramref name="delta"/>.</summary>
    internal Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == Movement.Unrestricted || Content is null)
        {
            return Vector2.Zero;
        }

        // Opposite edges cannot both show a gap, because ContentBounds makes the content at least
        // as large as the view. For a view from 0 to 100 and content from 10 to 310, minOffset is
        // -10 and the content must move 10 left. The 0.001 margin ignores rounding errors.
        var (min, max) = ContentBounds();
        var view = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            var maxOffset = view.XMax - max.X;
            var minOffset = view.X - min.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            var maxOffset = view.YMax - max.Y;
            var minOffset = view.Y - min.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>The content's rectangle in the viewport's space, grown to the view's size when smaller.</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        // Takes the axis-aligned box around the four corners, so rotated content is covered as
        // well. Callers check Content for null first.
        Span<Vector2> corners = stackalloc Vector2[4];
        Content!.GetWorldCorners(corners);
        var view = ViewRect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var local = view.ScreenToLocal(corners[i]);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }

        // A list shorter than its window stays pinned by its pivot instead of floating in the middle.
        var viewRect = view.Rect;
        var size = max - min;
        var pivot = Content.Pivot;
        if (size.X < viewRect.Width)
        {
            var grow = viewRect.Width - size.X;
            min.X -= grow * pivot.X;
            max.X += grow * (1f - pivot.X);
        }

        if (size.Y < viewRect.Height)
        {
            // The missing height is shared out by the pivot. Content 100 tall in a view of 300
            // with pivot Y 1 gets all 200 added below, which holds its top edge to the top of the
            // view.
            var grow = viewRect.Height - size.Y;
            min.Y -= grow * pivot.Y;
            max.Y += grow * (1f - pivot.Y);
        }

        return (min, max);
    }

    private float GetNormalized(int axis)
    {
        if (Content is null)
        {
            return 0f;
        }

        var (min, max) = ContentBounds();
        var view = ViewRect.Rect;
        var contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var viewMin = axis == 0 ? view.X : view.Y;
        var contentMin = axis == 0 ? min.X : min.Y;
        // With nothing hidden the division below would be by about zero, so the result is just one
        // end or the other.
        if (contentSize <= viewSize + 0.001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        // Content 500 tall in a view of 200 hides 300; with its bottom 300 below the view's, the
        // result is 1, the top end. The value is not clamped, so an overshoot reads below 0 or
        // above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is null)
        {
            return;
        }

        var (min, max) = ContentBounds();
        var view = ViewRect.Rect;
        var contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        var viewSize = axis == 0 ? view.Width : view.Height;
        var hidden = contentSize - viewSize;
        // Inverse of GetNormalized: with 300 hidden, a value of 0.25 puts the content's lower edge
        // 75 before the view's. Values outside 0 to 1 are accepted and push the content past its
        // edge.
        var targetMin = (axis == 0 ? view.X : view.Y) - (value * hidden);
        var move = targetMin - (axis == 0 ? min.X : min.Y);
        if (MathF.Abs(move) > 0.01f)
        {
            var p = Content.AnchoredPosition;
            SetContentPosition(axis == 0 ? p with { X = p.X + move } : p with { Y = p.Y + move });
            // Clears the speed on this axis only, so old coasting does not carry the content away
            // from the position just set.
            Velocity = axis == 0 ? Velocity with { X = 0f } : Velocity with { Y = 0f };
        }
    }

    /// <summary>Moves a fraction of the way toward the snap target; returns the distance left.</summary>
    private float MoveTowardSnap(float fraction)
    {
        // An index that no longer fits, or a child without a RectTransform, reports no distance
        // left, which makes LateUpdate end the snap.
        if (Content is null || _snapIndex < 0 || _snapIndex >= Content.Node.ChildCount
            || Content.Node.GetChild(_snapIndex).GetComponent<RectTransform>() is not { } child)
        {
            return 0f;
        }

        var view = ViewRect;
        var delta = view.ScreenToLocal(view.WorldRect.Center) - view.ScreenToLocal(child.WorldRect.Center);
        if (!Horizontal)
        {
            delta.X = 0f;
        }

        if (!Vertical)
        {
            delta.Y = 0f;
        }

        var position = Content.AnchoredPosition + delta;
        // Bounds are applied before the step is measured, so a child near the end counts as
        // reached once the content meets its edge, even if it is not centred.
        position += CalculateOffset(position - Content.AnchoredPosition);
        var step = position - Content.AnchoredPosition;
        SetContentPosition(Content.AnchoredPosition + (step * fraction));
        return step.Length() * (1f - fraction);
    }

    private void SetContentPosition(Vector2 position)
    {
        // Each disabled axis keeps its present value, so callers may pass a full position without
        // checking the axes.
        if (!Horizontal)
        {
            position.X = Content!.AnchoredPosition.X;
        }

        if (!Vertical)
        {
            position.Y = Content!.AnchoredPosition.Y;
        }

        // Listeners are told only of a real change, after the content has moved, so
        // NormalizedPosition is already the new one.
        if (position != Content!.AnchoredPosition)
        {
            Content.AnchoredPosition = position;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>
    /// Resistance grows with the pull: 100 past the edge of a 200-unit view gives about 43, and the
    /// result stays below the view's size however far the pointer goes. The sign follows the
    /// overshoot.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Critically damped spring: moves current towards target and updates the velocity to match.
    /// The polynomial approximates exp(-x), which keeps the step stable when dt is long.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // If the step went past the target, stop on it with zero velocity instead of swinging
        // back.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
