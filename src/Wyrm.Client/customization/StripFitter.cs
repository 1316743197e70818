using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Layout;

namespace Wyrm.Client.Customization;

/// <summary>
/// Keeps a row of layout slots inside its own width: when the slots' preferred widths add up to more (a long
/// dragon, a narrow screen), the row is scaled down about its centre, so every slot stays on screen and
/// clickable; the models follow, since they take their slot's scale.
/// </summary>
public sealed class StripFitter : Component
{
    /// <summary>Room kept free at either end, in canvas units, at the least.</summary>
    public const float END_MARGIN = 12f;

    /// <summary>
    /// Room kept free at either end beyond the slots, in canvas units: models may reach past their slots (the
    /// tail past the last one), more so on a narrow screen, where they are shown larger.
    /// </summary>
    public float EndMargin { get; set; } = END_MARGIN;

    /// <summary>The preferred widths of the active slots and the row's spacing, at scale 1.</summary>
    public float ContentWidth { get; private set; }

    protected override void LateUpdate()
    {
        if (Node.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var width = 0f;
        var count = 0;
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<LayoutElement>() is not { } layout)
            {
                continue;
            }

            width += Math.Max(layout.PreferredWidth, 0f);
            count++;
        }

        if (Node.GetComponent<HorizontalLayoutGroup>() is { } row && count > 1)
        {
            width += row.Spacing * (count - 1);
        }

        ContentWidth = width;
        var room = rect.Size.X - (Math.Max(EndMargin, END_MARGIN) * 2f);
        var scale = width > room && width > 0f && room > 0f ? room / width : 1f;
        if (MathF.Abs(Transform.LocalScale.X - scale) > 1e-4f)
        {
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
