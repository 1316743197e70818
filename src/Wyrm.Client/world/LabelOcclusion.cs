using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// Fades out the name labels that slide under a HUD panel (radar, top list): the panels draw above the
/// labels, but a translucent panel would still show a ghost of a name through it. A label fades back in
/// once it leaves the panel. Runs after the frame's updates; a frame costs a rect test per label and panel.
/// </summary>
public sealed class LabelOcclusion : Component
{
    /// <summary>Share of full opacity a label gains or loses per second.</summary>
    public const float FADE_SPEED = 8f;

    public UISnakeOverlayManager? Overlays { get; set; }

    /// <summary>The panels labels fade under.</summary>
    public RectTransform[] Panels { get; set; } = [];

    protected override void LateUpdate()
    {
        if (Overlays is not { } manager)
        {
            return;
        }

        var labels = manager.Overlays;
        var step = Time.UnscaledDeltaTime * FADE_SPEED;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.Node.ActiveSelf || label.Node.GetComponent<CanvasGroup>() is not { } group)
            {
                continue;
            }

            var target = Covered(label) ? 0f : 1f;
            group.Alpha = target > group.Alpha ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
        }
    }

    private bool Covered(UISnakeOverlay label)
    {
        // The visible part of a label is its backdrop, sized to the name; without one, its whole rect.
        var shape = label.Node.GetComponent<TextBackdrop>()?.Backdrop ?? label.Node.GetComponent<RectTransform>();
        if (shape is null)
        {
            return false;
        }

        var rect = shape.WorldRect;
        for (var p = 0; p < Panels.Length; p++)
        {
            var panel = Panels[p];
            if (panel.Node.ActiveInHierarchy && panel.WorldRect.Overlaps(rect))
            {
                return true;
            }
        }

        return false;
    }
}
