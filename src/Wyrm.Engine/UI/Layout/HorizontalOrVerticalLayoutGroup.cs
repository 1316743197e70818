/*
 * Lays children out along one stacking axis, with the other axis handled separately for each
 * child. CalcAlongAxis adds up the children's sizes into the group's own totals, and
 * SetChildrenAlongAxis reads those totals back to divide the real size, so for each axis the
 * calculation must come first. Both get child sizes from GetChildSizes with the same flags, which
 * keeps the totals and the placement in step. Subclasses choose row or column through isVertical.
 */
namespace Wyrm.Engine.UI.Layout;

/// <summary>Places children in one row or one column, sharing spare space by their flexible sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>
    /// Gives each child a flexible size of at least 1 on this axis, so spare space is shared even
    /// among children that ask for none.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>When on, the group sets its children's widths; otherwise it only places them.</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        // True when the axis runs across the stacking direction: width in a column, height in a
        // row.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the stack the largest child decides; along it, sizes add up.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }

        // The loop added a spacing after each child, so the last is removed: three children of 50
        // with spacing 10 and padding 20 total 190.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }

        // Keeps preferred from falling below minimum, which the interpolation in
        // SetChildrenAlongAxis relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // The child fills the inner size, but not below its minimum nor, unless flexible,
                // above its preferred size. With 200 available, minimum 50 and preferred 120 it
                // gets 120, or 200 if flexible.
                var required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0f ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is shifted within its slot: a child of 50
                    // in a slot of 200 with alignment 0.5 moves 75.
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + ((required - own) * alignment));
                }
            }

            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        // Space beyond the preferred total goes to flexible children in proportion: 110 spare over
        // a flexible total of 2 is 55 per unit. If none is flexible, the whole run is aligned
        // instead, measured without the padding that the total includes.
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        var minMaxLerp = 0f;
        // Shows how far the size lies between both totals: 150 between 100 and 200 gives 0.5, so
        // each child gets halfway from its minimum to its preferred size. Equal totals are skipped
        // to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        }

        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + ((preferred - min) * minMaxLerp) + (flexible * flexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + ((childSize - own) * alignment));
            }

            // Advances by the slot, not the child's own size, so children that are only placed do
            // not shift those after them.
            pos += childSize + Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child's current size serves as both minimum and preferred. Force
            // expand can still widen its slot, though the child is not resized.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }
}
