/*
 * Answers size queries by scanning an element's enabled ILayoutElement components separately for
 * each size, so the minimum and preferred width may come from different components. It only reads:
 * a LayoutGroup reports the totals of its last calculation, so that pass must run first.
 */
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.UI.Layout;

/// <summary>Reads the combined layout wishes of an element's components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) =>
        axis == 0 ? GetValue(rt, static e => e.MinWidth, 0f) : GetValue(rt, static e => e.MinHeight, 0f);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0
        ? MathF.Max(GetValue(rt, static e => e.MinWidth, 0f), GetValue(rt, static e => e.PreferredWidth, 0f))
        : MathF.Max(GetValue(rt, static e => e.MinHeight, 0f), GetValue(rt, static e => e.PreferredHeight, 0f));

    /// <summary>
    /// Text reports -1 here, so text alone yields the fallback 0.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        axis == 0 ? GetValue(rt, static e => e.FlexibleWidth, 0f) : GetValue(rt, static e => e.FlexibleHeight, 0f);

    /// <summary>
    /// A disabled LayoutElement does not take its node out of layout.
    /// </summary>
    public static bool IgnoresLayout(Node node) => node.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };

    /// <summary>The value of the highest-priority component that states one; the largest among equals.</summary>
    private static float GetValue(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        var result = fallback;
        var bestPriority = int.MinValue;
        var components = rt.Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].Enabled)
            {
                continue;
            }

            var value = read(element);
            // Negative means unstated, so a high-priority component can override one size and
            // leave the others; zero counts as stated.
            if (value < 0f)
            {
                continue;
            }

            // Priority beats size: a LayoutElement stating 50 at priority 1 replaces a Text's 80
            // at priority 0.
            if (element.LayoutPriority > bestPriority)
            {
                bestPriority = element.LayoutPriority;
                result = value;
            }
            else if (element.LayoutPriority == bestPriority && value > result)
            {
                result = value;
            }
        }

        return result;
    }
}
