/*
 * Resizes its own rectangle, one axis per layout pass: both passes go through Fit with an axis
 * number (0 width, 1 height) and that axis's mode.
 */
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.UI.Layout;

/// <summary>Sizes its own element to the minimum or preferred size its components state (e.g. a list's content).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis, or a node without a RectTransform, keeps the size it has.
        if (mode == FitMode.Unconstrained || Node.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
