using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.UI.Layout;

/// <summary>
/// Base of the groups that place their active children. The group states its own size from its
/// children (as an <see cref="ILayoutElement"/>) and drives the children's rectangles.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly float[] _totalMin = new float[2];
    private readonly float[] _totalPreferred = new float[2];
    private readonly float[] _totalFlexible = new float[2];

    public RectOffset Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public float MinWidth => _totalMin[0];

    public float PreferredWidth => _totalPreferred[0];

    public float FlexibleWidth => _totalFlexible[0];

    public float MinHeight => _totalMin[1];

    public float PreferredHeight => _totalPreferred[1];

    public float FlexibleHeight => _totalFlexible[1];

    public int LayoutPriority => 0;

    /// <summary>The children being laid out (active, with a rectangle, not ignoring layout), refreshed each pass.</summary>
    protected List<RectTransform> RectChildren { get; } = [];

    protected RectTransform RectTransform => Node.GetComponent<RectTransform>()!;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && child.GetComponent<RectTransform>() is { } rt && !LayoutUtility.IgnoresLayout(child))
            {
                RectChildren.Add(rt);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _totalMin[axis] = min;
        _totalPreferred[axis] = preferred;
        _totalFlexible[axis] = flexible;
    }

    protected float GetTotalMinSize(int axis) => _totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;

    /// <summary>Where content of the given size starts along the axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis, position, size);

    protected static void SetChildAlongAxis(RectTransform child, int axis, float position) =>
        child.SetInsetAndSizeFromParentEdge(axis, position, axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
}
