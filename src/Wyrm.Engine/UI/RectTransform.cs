using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.UI;

/// <summary>
/// The rectangle of a UI element, placed by anchors inside its parent's rectangle. Anchors and pivot are
/// fractions of the parent's size; <see cref="AnchoredPosition"/> moves the pivot away from the anchor
/// reference point and <see cref="SizeDelta"/> is the size beyond the anchors' span. The canvas resolves
/// the rectangles once per frame and writes each element's pivot into its node's local position, so
/// scale and rotation of the node (tweens) apply around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _resolvedSize;
    private Vector2 _anchoredPosition;
    private bool _resolved;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// Offset of the pivot from its anchor reference point. A change also moves the node at once, so code
    /// that reads positions before the next layout (scroll views) sees it.
    /// </summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            var delta = value - _anchoredPosition;
            _anchoredPosition = value;
            if (delta != Vector2.Zero && _resolved)
            {
                Transform.LocalPosition += new Vector3(delta, 0f);
            }
        }
    }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Lower-left corner relative to the anchors' lower-left point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the anchors' upper-right point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + (SizeDelta * Pivot);
        }
    }

    /// <summary>The resolved rectangle in the element's own space (the pivot at the origin), as of the last layout.</summary>
    public Rect Rect => new(-_resolvedSize.X * Pivot.X, -_resolvedSize.Y * Pivot.Y, _resolvedSize.X, _resolvedSize.Y);

    /// <summary>The resolved size, as of the last layout.</summary>
    public Vector2 Size => _resolvedSize;

    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    /// <summary>Makes the element fill its parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (e.g. (0, 1) for the top-left corner).</summary>
    public RectTransform Anchor(Vector2 point, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = point;
        AnchorMax = point;
        Pivot = pivot ?? point;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Sets the size along one axis keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var span = (axis == 0 ? AnchorMax.X - AnchorMin.X : AnchorMax.Y - AnchorMin.Y) * (axis == 0 ? parentSize.X : parentSize.Y);
        var delta = SizeDelta;
        if (axis == 0)
        {
            delta.X = size - span;
        }
        else
        {
            delta.Y = size - span;
        }

        SizeDelta = delta;
    }

    /// <summary>The four corners in canvas (screen pixel, y up) space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = ToWorld(new Vector2(r.X, r.Y), m);
        corners[1] = ToWorld(new Vector2(r.X, r.YMax), m);
        corners[2] = ToWorld(new Vector2(r.XMax, r.YMax), m);
        corners[3] = ToWorld(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The screen-space bounding box of the element, as of the last layout.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a point in UI space lies inside the (possibly rotated or scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Converts a point in UI space into the element's own space (pivot at origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv))
        {
            return Vector2.Zero;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inv);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Resolves one axis inside the parent's resolved rectangle (in the parent's pivot space).</summary>
    internal void ResolveAxis(int axis, float parentMin, float parentSize)
    {
        var aMin = axis == 0 ? AnchorMin.X : AnchorMin.Y;
        var aMax = axis == 0 ? AnchorMax.X : AnchorMax.Y;
        var pivot = axis == 0 ? Pivot.X : Pivot.Y;
        var delta = axis == 0 ? SizeDelta.X : SizeDelta.Y;
        var pos = axis == 0 ? AnchoredPosition.X : AnchoredPosition.Y;
        var lo = parentMin + (parentSize * aMin);
        var hi = parentMin + (parentSize * aMax);
        var size = (hi - lo) + delta;
        var pivotPos = lo + ((hi - lo) * pivot) + pos;
        var local = Transform.LocalPosition;
        _resolved = true;
        if (axis == 0)
        {
            _resolvedSize.X = size;
            if (local.X != pivotPos)
            {
                Transform.LocalPosition = local with { X = pivotPos };
            }
        }
        else
        {
            _resolvedSize.Y = size;
            if (local.Y != pivotPos)
            {
                Transform.LocalPosition = local with { Y = pivotPos };
            }
        }
    }

    /// <summary>Places the canvas root: its pivot at the screen's centre, its size the screen's in canvas units.</summary>
    internal void ResolveAsRoot(Vector2 size, float scale)
    {
        AnchorMin = AnchorMax = Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = size;
        _resolvedSize = size;
        _resolved = true;
        var position = new Vector3(size * scale * 0.5f, 0f);
        if (Transform.LocalPosition != position)
        {
            Transform.LocalPosition = position;
        }

        var scale3 = new Vector3(scale, scale, 1f);
        if (Transform.LocalScale != scale3)
        {
            Transform.LocalScale = scale3;
        }
    }

    /// <summary>Driven placement from a layout group along one axis: inset from the parent's low edge (left or top).</summary>
    internal void SetInsetAndSizeFromParentEdge(int axis, float inset, float size)
    {
        // x insets run from the left edge, y insets from the top edge, as layout groups fill downward.
        if (axis == 0)
        {
            AnchorMin = AnchorMin with { X = 0f };
            AnchorMax = AnchorMax with { X = 0f };
            SizeDelta = SizeDelta with { X = size };
            AnchoredPosition = AnchoredPosition with { X = inset + (size * Pivot.X) };
        }
        else
        {
            AnchorMin = AnchorMin with { Y = 1f };
            AnchorMax = AnchorMax with { Y = 1f };
            SizeDelta = SizeDelta with { Y = size };
            AnchoredPosition = AnchoredPosition with { Y = -inset - (size * (1f - Pivot.Y)) };
        }
    }

    private static Vector2 ToWorld(Vector2 p, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
