using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.UI;

/// <summary>
/// Keeps each shop tab's scroll position on its section as laid out: the section's left edge as a share of
/// how far the content scrolls, so a tab click brings its section to the left of the view (or the view to
/// its right end, for the last sections).
/// </summary>
public sealed class ShopTabPositions : Component
{
    // Scene data: the scroll view, and each tab with its section, in the same order.
    public ScrollRect? _scrollRect;
    public List<(ShopNavigation Tab, RectTransform Section)> _sections = [];

    protected override void LateUpdate()
    {
        if (_scrollRect?.Content is not { } content)
        {
            return;
        }

        var view = (_scrollRect.Viewport ?? _scrollRect.Node.GetComponent<RectTransform>())?.Rect.Width ?? 0f;
        var range = content.Rect.Width - view;
        // Measured from the first section, so the first tab sits at the left end whatever the padding.
        var first = _sections.Count > 0 ? Left(_sections[0].Section) : 0f;
        foreach (var (tab, section) in _sections)
        {
            tab.Position = range > 0f ? Math.Clamp((Left(section) - first) / range, 0f, 1f) : 0f;
        }
    }

    private static float Left(RectTransform section) => section.AnchoredPosition.X - (section.Rect.Width * section.Pivot.X);
}
