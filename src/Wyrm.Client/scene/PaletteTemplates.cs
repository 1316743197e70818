using System.Numerics;
using Wyrm.Client.Customization;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Layout;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The customization screen's palette and gradient editor, built in code for a 1280 × 720 canvas: square
/// swatches in a wrapping grid behind a delete button, and a 900-unit track whose markers are round chips
/// over the gradient they make. The "×" and "+" marks are drawn from bars, so nothing here needs a text.
/// </summary>
public static class PaletteTemplates
{
    public const float SWATCH_SIZE = 44f;
    public const float SWATCH_SPACING = 8f;
    public const float SWATCH_INSET = 3f;
    public const int SWATCH_RADIUS = 8;
    public const float PRICE_BADGE_WIDTH = 30f;
    public const float PRICE_BADGE_HEIGHT = 15f;
    public const int PRICE_FONT_SIZE = 11;
    public const float LOCK_OUTLINE_WIDTH = 2f;

    public const float TRACK_WIDTH = 900f;
    public const float TRACK_HEIGHT = 56f;
    public const int TRACK_RADIUS = 14;

    /// <summary>Height of the gradient drawn along the track.</summary>
    public const float STRIP_HEIGHT = 12f;

    public const float MARKER_SIZE = 36f;
    public const float MARKER_CHIP_SIZE = 24f;
    public const float MARKER_RING_SIZE = 30f;
    public const float MARKER_RING_WIDTH = 2f;
    public const float MARKER_BORDER_WIDTH = 4f;
    public const float MARKER_EDGE_WIDTH = 2f;
    public const float PLUS_BAR_LENGTH = 14f;
    public const float MARK_BAR_WIDTH = 3f;
    public const float CROSS_BAR_LENGTH = 24f;

    public static readonly Color SwatchFrame = Color.FromBytes(20, 24, 36, 235);
    public static readonly Color DeleteColor = Color.FromBytes(92, 40, 46, 240);
    public static readonly Color MarkColor = Color.FromBytes(236, 240, 250);
    public static readonly Color LockColor = Color.FromBytes(255, 200, 72);
    public static readonly Color BadgeColor = Color.FromBytes(10, 12, 20, 225);
    public static readonly Color TrackColor = Color.FromBytes(24, 30, 46, 230);
    public static readonly Color MarkerRingColor = new(1f, 1f, 1f, 0.85f);
    public static readonly Color MarkerBorderColor = Color.White;
    public static readonly Color MarkerEdgeColor = Color.FromBytes(10, 12, 20, 230);

    private static readonly Dictionary<(int, int), Sprite> Rings = [];

    /// <summary>One colour swatch: a dark frame, the colour (or two), and the not-bought marks, switched off.</summary>
    public static readonly Template ColorButtonTemplate = new("ColorButton", root =>
    {
        root.AddComponent<RectTransform>().Anchor(new Vector2(0f, 1f), Vector2.Zero, new Vector2(SWATCH_SIZE));
        var frame = WindowLayouts.Panel(root, SwatchFrame, SWATCH_RADIUS);
        frame.RaycastTarget = true;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = frame;
        button.Colors = Pressable;

        var inset = SWATCH_INSET;
        var color = WindowLayouts.Panel(Rect(root, "Color").Stretch(inset, inset, inset, inset).Node, Color.White, SWATCH_RADIUS - 2);
        var gradient = Rect(root, "Gradient").Stretch(inset, inset, inset, inset).Node.AddComponent<Image>();
        gradient.RaycastTarget = false;
        gradient.Node.SetActive(false);

        var locked = Rect(root, "Locked").Stretch();
        var w = LOCK_OUTLINE_WIDTH;
        Bar(locked.Node, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, w), LockColor);
        Bar(locked.Node, "Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, w), LockColor);
        Bar(locked.Node, "Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(w, 0f), LockColor);
        Bar(locked.Node, "Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(w, 0f), LockColor);
        var badge = Rect(locked.Node, "PriceBadge").Anchor(new Vector2(1f, 0f), new Vector2(-1f, 1f), new Vector2(PRICE_BADGE_WIDTH, PRICE_BADGE_HEIGHT));
        WindowLayouts.Panel(badge.Node, BadgeColor, 5);
        var price = Rect(badge.Node, "Price").Stretch(1f, 0f, 1f, 0f).Node.AddComponent<Text>();
        price.FontSize = PRICE_FONT_SIZE;
        price.Color = LockColor;
        price.Alignment = TextAnchor.MiddleCenter;
        price.Wrap = false;
        price.BestFit = true;
        price.MinFontSize = 8;
        price.MaxFontSize = PRICE_FONT_SIZE;
        locked.Node.SetActive(false);

        var widget = root.AddComponent<ColorButtonWidget>();
        widget.ImageColor = color;
        widget.ImageGradient = gradient;
        widget.Button = button;
        widget.LockedMark = locked.Node;
        widget.PriceText = price;
    });

    /// <summary>The delete button: a dark red swatch with a "×".</summary>
    public static readonly Template DeleteButtonTemplate = new("DeleteButton", root =>
    {
        root.AddComponent<RectTransform>().Anchor(new Vector2(0f, 1f), Vector2.Zero, new Vector2(SWATCH_SIZE));
        var back = WindowLayouts.Panel(root, DeleteColor, SWATCH_RADIUS);
        back.RaycastTarget = true;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Colors = Pressable;
        Cross(root, "Cross", CROSS_BAR_LENGTH, 45f);
        root.AddComponent<DeleteButtonWidget>().Button = button;
    });

    /// <summary>
    /// One marker of the track: a round colour chip in a thin ring, a thick ring instead while selected, and
    /// a "+" that only the plus marker shows (its chip is clear, so it reads as a hollow marker).
    /// </summary>
    public static readonly Template GradientMarkerTemplate = new("GradientMarker", root =>
    {
        root.AddComponent<RectTransform>().Anchor(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(MARKER_SIZE), new Vector2(0.5f, 0.5f));

        // Clear, but it takes the presses over the whole marker.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;

        var chip = Rect(root, "Color").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MARKER_CHIP_SIZE)).Node.AddComponent<Image>();
        chip.Sprite = UISprites.Circle((int)MARKER_CHIP_SIZE * 2);
        chip.RaycastTarget = false;
        var ring = Rect(root, "Ring").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MARKER_RING_SIZE)).Node.AddComponent<Image>();
        ring.Sprite = RingSprite((int)MARKER_RING_SIZE * 2, MARKER_RING_WIDTH * 2f);
        ring.Color = MarkerRingColor;
        ring.RaycastTarget = false;
        var border = Rect(root, "Border").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MARKER_SIZE)).Node.AddComponent<Image>();
        border.Sprite = RingSprite((int)MARKER_SIZE * 2, MARKER_BORDER_WIDTH * 2f);
        border.Color = MarkerBorderColor;
        border.RaycastTarget = false;

        // A dark edge around the bright ring, so the selection reads on light and dark chips alike.
        var edge = Rect(border.Node, "Edge").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MARKER_SIZE + (MARKER_EDGE_WIDTH * 2f))).Node.AddComponent<Image>();
        edge.Sprite = RingSprite((int)(MARKER_SIZE + (MARKER_EDGE_WIDTH * 2f)) * 2, MARKER_EDGE_WIDTH * 2f);
        edge.Color = MarkerEdgeColor;
        edge.RaycastTarget = false;
        border.Node.SetActive(false);
        var plus = Cross(root, "Plus", PLUS_BAR_LENGTH, 0f);
        plus.SetActive(false);

        var widget = root.AddComponent<GradientScrollWidget>();
        widget.ImageColor = chip;
        widget.ImageBorderColor = ring;
        widget.Border = border;
        widget.PlusMark = plus;
    });

    /// <summary>
    /// A palette filling <paramref name="parent"/>: swatches of <see cref="SWATCH_SIZE"/> units in rows from
    /// the top-left, wrapping at the parent's width, <see cref="SWATCH_SPACING"/> apart. Empty until its
    /// <see cref="ColorPaletteWidget.Init"/>.
    /// </summary>
    public static ColorPaletteWidget BuildColorPalette(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Rect(parent, "ColorPalette").Stretch();
        var colors = Rect(root.Node, "Colors").Stretch();
        var grid = colors.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(SWATCH_SIZE);
        grid.Spacing = new Vector2(SWATCH_SPACING);
        grid.StartCorner = GridLayoutGroup.Corner.UpperLeft;
        grid.StartAxis = GridLayoutGroup.Axis.Horizontal;
        grid.ChildAlignment = TextAnchor.UpperLeft;

        var palette = root.Node.AddComponent<ColorPaletteWidget>();
        palette.ColorsContainer = colors.Node;
        palette.ColorButtonTemplate = ColorButtonTemplate;
        palette.DeleteButtonTemplate = DeleteButtonTemplate;
        return palette;
    }

    /// <summary>
    /// The gradient editor, <see cref="TRACK_WIDTH"/> × <see cref="TRACK_HEIGHT"/> units at the centre of
    /// <paramref name="parent"/>: a dark rounded track, the gradient drawn along it between the margins, and
    /// the markers over it. Switched off until its <see cref="GradientScroll.Show"/>.
    /// </summary>
    public static GradientScroll BuildGradientScroll(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Rect(parent, "GradientScroll").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TRACK_WIDTH, TRACK_HEIGHT));
        WindowLayouts.Panel(root.Node, TrackColor, TRACK_RADIUS);

        var margin = GradientScrollWidget.BORDER_POSITION;
        var inset = (TRACK_HEIGHT - STRIP_HEIGHT) * 0.5f;
        var stripImage = Rect(root.Node, "Strip").Stretch(margin, inset, margin, inset).Node.AddComponent<Image>();
        stripImage.RaycastTarget = false;
        stripImage.Enabled = false;
        var strip = stripImage.Node.AddComponent<GradientStripView>();
        strip.Image = stripImage;

        var markers = Rect(root.Node, "Markers").Stretch();
        var scroll = root.Node.AddComponent<GradientScroll>();
        scroll.Canvas = parent.GetComponentInParent<Canvas>();
        scroll.Container = markers;
        scroll.GradientScrollTemplate = GradientMarkerTemplate;
        scroll.Strip = strip;
        root.Node.SetActive(false);
        return scroll;
    }

    /// <summary>A white ring <paramref name="diameter"/> texels across and <paramref name="width"/> thick, edges anti-aliased; made once per size.</summary>
    public static Sprite RingSprite(int diameter, float width)
    {
        var key = (diameter, (int)MathF.Round(width * 16f));
        if (Rings.TryGetValue(key, out var sprite))
        {
            return sprite;
        }

        var texture = new Texture2D(diameter, diameter, $"Ring{diameter}") { FilterMode = FilterMode.Bilinear };
        var centre = diameter * 0.5f;
        var middle = centre - (width * 0.5f);
        for (var y = 0; y < diameter; y++)
        {
            for (var x = 0; x < diameter; x++)
            {
                var d = new Vector2(x + 0.5f - centre, y + 0.5f - centre).Length();
                var coverage = Math.Clamp((width * 0.5f) + 0.5f - MathF.Abs(d - middle), 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, coverage));
            }
        }

        texture.Apply();
        sprite = Sprite.Create(texture);
        Rings[key] = sprite;
        return sprite;
    }

    private static readonly ColorBlock Pressable = ColorBlock.Default with
    {
        Highlighted = new Color(1.15f, 1.15f, 1.15f),
        Pressed = new Color(0.65f, 0.65f, 0.7f),
    };

    /// <summary>Two crossed bars at the centre of <paramref name="parent"/>: a "+" at 0°, a "×" at 45°.</summary>
    private static Node Cross(Node parent, string name, float length, float angle)
    {
        var mark = Rect(parent, name).Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(length));
        mark.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        foreach (var (bar, size) in new[] { ("Across", new Vector2(length, MARK_BAR_WIDTH)), ("Down", new Vector2(MARK_BAR_WIDTH, length)) })
        {
            var image = Rect(mark.Node, bar).Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size).Node.AddComponent<Image>();
            image.Color = MarkColor;
            image.RaycastTarget = false;
        }

        return mark.Node;
    }

    /// <summary>A plain bar along one edge of <paramref name="parent"/>, from anchor to anchor.</summary>
    private static void Bar(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color)
    {
        var rect = Rect(parent, name);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        var image = rect.Node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }

    private static RectTransform Rect(Node parent, string name) => new Node(name, parent).AddComponent<RectTransform>();
}
