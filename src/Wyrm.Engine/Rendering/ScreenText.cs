using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// A line (or lines) of text drawn over the frame in screen pixels, after every camera. Placed at
/// <see cref="Anchor"/> (0..1 of the window from its top-left corner) plus <see cref="Position"/>
/// (pixels, x right, y down), with <see cref="Pivot"/> the point of the text's box put there (0..1 from
/// its top-left). Stand-in for simple labels; the UI toolkit brings real widgets.
/// </summary>
public sealed class ScreenText : Component
{
    private static readonly List<ScreenText> LiveList = [];

    public static IReadOnlyList<ScreenText> Live => LiveList;

    public string Text { get; set; } = string.Empty;

    public Vector2 Position { get; set; }

    public Vector2 Anchor { get; set; }

    public Vector2 Pivot { get; set; }

    /// <summary>Height of a line in pixels.</summary>
    public int FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    /// <summary>Texts draw in rising order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Draws a dark copy one pixel down-right first, for legibility over bright scenes.</summary>
    public bool Shadow { get; set; } = true;

    protected internal override void OnEnable() => LiveList.Add(this);

    protected internal override void OnDisable() => LiveList.Remove(this);
}
