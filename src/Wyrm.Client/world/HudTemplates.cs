using System.Numerics;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// The play screen's HUD pieces as the scene sets them up: the radar window with its dot template, the
/// layer of off-screen arrows, the name-label layer and the top list. Each builder makes its piece under a
/// node of a canvas and returns the component that drives it; every value of the look is here.
/// </summary>
public static class HudTemplates
{
    /// <summary>
    /// World units per radar unit: the default arena (radius 2500) spans 2 × 2500 / 32 ≈ 156 units, so from
    /// the arena's middle its whole edge shows in the window, and near the edge the dragons around stay apart.
    /// </summary>
    public const float RADAR_SCALE = 32f;

    public const float RADAR_SIZE = 180f;

    public const float RADAR_MARGIN = 16f;

    public const float RADAR_DOT_SIZE = 7f;

    public const float RADAR_PLAYER_SIZE = 9f;

    public const float RADAR_EDGE_WIDTH = 2.5f;

    public const float RADAR_RIM_WIDTH = 3f;

    public const float ARROW_SIZE = 26f;

    /// <summary>How far an arrow's centre stays from a HUD panel: half its diagonal (it turns), and a little space.</summary>
    public const float ARROW_PANEL_CLEARANCE = (ARROW_SIZE * 0.7072f) + 4f;

    /// <summary>How far the arrows' centres stay from the screen's edges: whole arrows, clear of the edge.</summary>
    public const float ARROW_INSET = (ARROW_SIZE * 0.5f) + 6f;

    public const int TOP_LIST_ROWS = 10;

    public const float TOP_LIST_ROW_HEIGHT = 24f;

    public const float TOP_LIST_WIDTH = 260f;

    public const float TOP_LIST_PADDING = 12f;

    public const int TOP_LIST_FONT_SIZE = 18;

    /// <summary>The gap between the list and the player's own last row.</summary>
    public const float TOP_LIST_USER_GAP = 8f;

    public const int LABEL_FONT_SIZE = 15;

    public const float LABEL_HEIGHT = 24f;

    public const int LABEL_PILL_RADIUS = 9;

    public const int TOP_LIST_RADIUS = 12;

    /// <summary>The window's disc: what lies past the arena's edge, a dark ember red.</summary>
    public static readonly Color RadarBackColor = new(0.2f, 0.05f, 0.03f, 0.86f);

    /// <summary>The arena's floor on the radar.</summary>
    public static readonly Color RadarArenaColor = new(0.07f, 0.1f, 0.18f, 0.9f);

    public static readonly Color RadarBorderColor = new(1f, 0.5f, 0.15f);

    public static readonly Color RadarRimColor = new(0.78f, 0.84f, 1f, 0.55f);

    public static readonly Color RadarDotColor = new(0.92f, 0.95f, 1f);

    /// <summary>The player sits at the window's centre, where the camera is.</summary>
    public static readonly Color PlayerRadarColor = new(1f, 0.86f, 0.2f);

    public static readonly Color RadarPlayerOutline = new(0.05f, 0.06f, 0.1f, 0.9f);

    public static readonly Color ArrowColor = new(1f, 0.85f, 0.3f, 0.9f);

    public static readonly Color LabelColor = new(1f, 1f, 1f, 0.95f);

    public static readonly Color LabelBackColor = new(0.03f, 0.04f, 0.08f, 0.45f);

    public static readonly Color TopListColor = new(1f, 1f, 1f, 0.92f);

    /// <summary>Dark enough that the arena (and the name labels, drawn under the HUD) stay behind it.</summary>
    public static readonly Color TopListBackColor = new(0.04f, 0.05f, 0.1f, 0.78f);

    public static readonly Color TopListSeparatorColor = new(1f, 1f, 1f, 0.25f);

    /// <summary>The band behind the local player's row, in the radar marker's colour.</summary>
    public static readonly Color TopListUserColor = new(1f, 0.86f, 0.2f, 0.2f);

    /// <summary>
    /// Ahead of the head in the ground plane (screen up on the top-down view), far enough that the label
    /// floats clear of the head instead of covering it.
    /// </summary>
    public static readonly Vector3 LabelOffset = new(0f, 0f, 30f);

    private static Texture2D? _disc;
    private static Texture2D? _ring;
    private static Texture2D? _rim;
    private static Sprite? _rimSprite;
    private static Texture2D? _arrow;
    private static Sprite? _discSprite;
    private static Sprite? _ringSprite;
    private static Sprite? _arrowSprite;

    /// <summary>A soft white disc (dots, the player's marker, the radar's backdrop).</summary>
    public static Texture2D Disc => _disc ??= MakeDisc(64, ring: false);

    /// <summary>A white circle line (the arena's edge on the radar).</summary>
    public static Texture2D Ring => _ring ??= MakeDisc(256, ring: true);

    /// <summary>A white circle line of <see cref="RADAR_RIM_WIDTH"/> at the radar's size, drawn at the texture's edge.</summary>
    public static Texture2D Rim => _rim ??= MakeRim((int)RADAR_SIZE, RADAR_RIM_WIDTH);

    /// <summary>A white triangle pointing along +X (the arrows).</summary>
    public static Texture2D Arrow => _arrow ??= MakeArrow(64);

    /// <summary>The three pictures as sprites for the UI's images, made once.</summary>
    public static Sprite DiscSprite => _discSprite ??= Sprite.Create(Disc);

    public static Sprite RingSprite => _ringSprite ??= Sprite.Create(Ring);

    public static Sprite ArrowSprite => _arrowSprite ??= Sprite.Create(Arrow);

    public static Sprite RimSprite => _rimSprite ??= Sprite.Create(Rim);

    /// <summary>One radar dot.</summary>
    public static readonly Template RadarSnakeTemplate = new("RadarSnake", root =>
    {
        root.AddComponent<RectTransform>().Anchor(Vector2.Zero, Vector2.Zero, new Vector2(RADAR_DOT_SIZE), new Vector2(0.5f, 0.5f));
        var icon = root.AddComponent<Image>();
        icon.Sprite = DiscSprite;
        icon.Color = RadarDotColor;
        icon.RaycastTarget = false;
        root.AddComponent<RadarSnake>().SnakeIcon = icon;
    });

    /// <summary>One off-screen arrow, drawn pointing along +X and turned by its widget.</summary>
    public static readonly Template TargetTemplate = new("Target", root =>
    {
        root.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ARROW_SIZE));
        var image = root.AddComponent<Image>();
        image.Sprite = ArrowSprite;
        image.Color = ArrowColor;
        image.RaycastTarget = false;
        root.AddComponent<TargetWidget>();
    });

    /// <summary>
    /// One name label, anchored at the layer's centre, where its projection is measured from: the name over
    /// a soft dark pill that keeps it readable over bright dragons and food.
    /// </summary>
    public static readonly Template SnakeOverlayTemplate = new("UISnakeOverlay", root =>
    {
        root.AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, LABEL_HEIGHT));

        // Faded by the play screen where the label slides under a HUD panel.
        root.AddComponent<CanvasGroup>();
        var pill = new Node("Backdrop", root).AddComponent<RectTransform>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, LABEL_HEIGHT - 4f));
        WindowLayouts.Panel(pill.Node, LabelBackColor, LABEL_PILL_RADIUS);
        var text = new Node("Name", root).AddComponent<RectTransform>().Stretch().Node.AddComponent<Text>();
        text.FontSize = LABEL_FONT_SIZE;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.Color = LabelColor;
        var fit = root.AddComponent<TextBackdrop>();
        fit.Text = text;
        fit.Backdrop = pill;
        var overlay = root.AddComponent<UISnakeOverlay>();
        overlay.Label = text;
        overlay.Offset = LabelOffset;
    });

    /// <summary>
    /// The round radar window in the upper-left corner of <paramref name="parent"/> (the lower corners are the
    /// joystick's and the boost's), for an arena of <paramref name="worldRadius"/>: a dark disc that stands
    /// for the lava, the arena's floor and edge cut to the disc, the other dragons' dots, the player's marker
    /// at the centre and a rim over it all.
    /// </summary>
    public static RadarHUD BuildRadar(Node parent, float worldRadius = 2500f)
    {
        var mask = new Node("RadarMask", parent).AddComponent<RectTransform>();
        mask.Anchor(new Vector2(0f, 1f), new Vector2(RADAR_MARGIN, -RADAR_MARGIN), new Vector2(RADAR_SIZE), new Vector2(0f, 1f));
        var back = mask.Node.AddComponent<Image>();
        back.Sprite = DiscSprite;
        back.Color = RadarBackColor;
        back.RaycastTarget = false;

        // The square clip keeps dots half out of the window from spilling; the circle is cut below.
        mask.Node.AddComponent<RectMask>();

        // The container's lower-left corner is the world origin; it is moved to scroll the map.
        var container = new Node("RadarContainer", mask.Node).AddComponent<RectTransform>();
        container.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var border = new Node("RadarBorder", container.Node).AddComponent<RectTransform>();
        border.Anchor(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var arena = border.Node.AddComponent<RadarArenaGraphic>();
        arena.Window = mask;
        arena.FillColor = RadarArenaColor;
        arena.EdgeColor = RadarBorderColor;
        arena.EdgeWidth = RADAR_EDGE_WIDTH;
        arena.WindowInset = RADAR_RIM_WIDTH + 1f;
        arena.RaycastTarget = false;

        var player = new Node("RadarPlayer", mask.Node).AddComponent<RectTransform>();
        player.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RADAR_PLAYER_SIZE + 4f));
        var outline = player.Node.AddComponent<Image>();
        outline.Sprite = DiscSprite;
        outline.Color = RadarPlayerOutline;
        outline.RaycastTarget = false;
        var marker = new Node("Marker", player.Node).AddComponent<RectTransform>().Stretch(2f, 2f, 2f, 2f).Node.AddComponent<Image>();
        marker.Sprite = DiscSprite;
        marker.Color = PlayerRadarColor;
        marker.RaycastTarget = false;

        // Over the map: a rim round the window, so the radar reads as one round instrument.
        var rim = new Node("RadarRim", mask.Node).AddComponent<RectTransform>().Stretch().Node.AddComponent<Image>();
        rim.Sprite = RimSprite;
        rim.Color = RadarRimColor;
        rim.RaycastTarget = false;

        var radar = mask.Node.AddComponent<RadarHUD>();
        radar.Scale = RADAR_SCALE;
        radar.RadarMask = mask;
        radar.RadarContainer = container;
        radar.RadarBorder = border;
        radar.RadarSnakeTemplate = RadarSnakeTemplate;
        radar.WindowRadius = (RADAR_SIZE * 0.5f) - RADAR_RIM_WIDTH - (RADAR_DOT_SIZE * 0.5f);
        radar.SetBorderSize(worldRadius);
        radar.MoveCamera(new Vector2(worldRadius, worldRadius));
        return radar;
    }

    /// <summary>
    /// The arrows' layer over <paramref name="screen"/> (which must fill the screen), pulled in from the
    /// screen's edges by <paramref name="inset"/>: the arrows sit on the edge of that area, so an inset of
    /// about half an arrow keeps them whole on screen.
    /// </summary>
    public static TargetManager BuildTargets(Node screen, float inset = 0f)
    {
        var area = new Node("TargetsArea", screen).AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        var container = new Node("Targets", area.Node).AddComponent<RectTransform>().Stretch();
        var manager = container.Node.AddComponent<TargetManager>();
        manager.Container = container;
        manager.TargetTemplate = TargetTemplate;
        return manager;
    }

    /// <summary>The name labels' layer, covering <paramref name="parent"/>.</summary>
    public static UISnakeOverlayManager BuildOverlays(Node parent)
    {
        var layer = new Node("SnakeOverlays", parent).AddComponent<RectTransform>().Stretch();
        var manager = layer.Node.AddComponent<UISnakeOverlayManager>();
        manager.CanvasRect = layer;
        manager.Template = SnakeOverlayTemplate;
        return manager;
    }

    /// <summary>The top list in the upper-right corner of <paramref name="parent"/>, with the player's own last row under it.</summary>
    public static TopListWidget BuildTopList(Node parent, int rows = TOP_LIST_ROWS)
    {
        var panel = new Node("TopList", parent).AddComponent<RectTransform>();
        panel.Anchor(Vector2.One, new Vector2(-RADAR_MARGIN), new Vector2(TOP_LIST_WIDTH, (rows * TOP_LIST_ROW_HEIGHT) + TOP_LIST_PADDING));
        var back = WindowLayouts.Panel(panel.Node, TopListBackColor, TOP_LIST_RADIUS);

        // Behind the local player's row, under the texts.
        var band = new Node("UserBand", panel.Node).AddComponent<RectTransform>();
        band.AnchorMin = new Vector2(0f, 1f);
        band.AnchorMax = new Vector2(1f, 1f);
        band.Pivot = new Vector2(0.5f, 1f);
        band.SizeDelta = new Vector2(-8f, TOP_LIST_ROW_HEIGHT);
        WindowLayouts.Panel(band.Node, TopListUserColor, LABEL_PILL_RADIUS / 2);
        band.Node.SetActive(false);

        var list = new TopListRowWidget[rows];
        for (var i = 0; i < rows; i++)
        {
            list[i] = Row(panel.Node, "Row" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), -(TOP_LIST_PADDING * 0.5f) - (i * TOP_LIST_ROW_HEIGHT));
        }

        // The player's own row under the list while they are not on it, past a thin line.
        var separator = new Node("Separator", panel.Node).AddComponent<RectTransform>();
        separator.AnchorMin = new Vector2(0f, 1f);
        separator.AnchorMax = new Vector2(1f, 1f);
        separator.Pivot = new Vector2(0.5f, 1f);
        separator.SizeDelta = new Vector2(-24f, 1f);
        var line = separator.Node.AddComponent<Image>();
        line.Color = TopListSeparatorColor;
        line.RaycastTarget = false;
        separator.Node.SetActive(false);
        var userRow = Row(panel.Node, "UserRow", -(TOP_LIST_PADDING * 0.5f) - (rows * TOP_LIST_ROW_HEIGHT) - TOP_LIST_USER_GAP);

        var top = panel.Node.AddComponent<TopListWidget>();
        top.Rows = list;
        top.UserRow = userRow;
        var fit = panel.Node.AddComponent<TopListPanel>();
        fit.Rows = list;
        fit.UserRow = userRow;
        fit.Separator = separator;
        fit.UserRowGap = TOP_LIST_USER_GAP;
        fit.Panel = panel;
        fit.Backdrop = back;
        fit.UserBand = band;
        fit.RowHeight = TOP_LIST_ROW_HEIGHT;
        fit.Padding = TOP_LIST_PADDING;
        return top;
    }

    private static TopListRowWidget Row(Node panel, string name, float top)
    {
        var row = new Node(name, panel).AddComponent<RectTransform>();
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 1f);
        row.SizeDelta = new Vector2(-16f, TOP_LIST_ROW_HEIGHT);
        row.AnchoredPosition = new Vector2(0f, top);
        var widget = row.Node.AddComponent<TopListRowWidget>();
        widget.PositionText = Column(row.Node, "Position", 0f, 34f, TextAnchor.MiddleRight);
        widget.NameText = Column(row.Node, "Name", 44f, 140f, TextAnchor.MiddleLeft);

        // A long name shrinks to its column rather than run into the score.
        widget.NameText.BestFit = true;
        widget.NameText.MinFontSize = 10;
        widget.NameText.MaxFontSize = TOP_LIST_FONT_SIZE;
        widget.ScoreText = Column(row.Node, "Score", 184f, 60f, TextAnchor.MiddleRight);
        return widget;
    }

    private static Text Column(Node row, string name, float left, float width, TextAnchor alignment)
    {
        var rect = new Node(name, row).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(width, 0f);
        rect.AnchoredPosition = new Vector2(left, 0f);
        var text = rect.Node.AddComponent<Text>();
        text.FontSize = TOP_LIST_FONT_SIZE;
        text.Alignment = alignment;
        text.Wrap = false;
        text.Truncate = true;
        text.RichText = true;
        text.Color = TopListColor;
        return text;
    }

    private static Texture2D MakeDisc(int size, bool ring)
    {
        var texture = new Texture2D(size, size, ring ? "RadarRing" : "Disc");
        var centre = (size - 1) * 0.5f;
        var radius = size * 0.5f;
        var width = MathF.Max(2f, size / 64f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));

                // One pixel of soft edge keeps the shapes smooth when scaled.
                var alpha = ring
                    ? Math.Clamp(width - MathF.Abs(d - (radius - width - 1f)), 0f, 1f)
                    : Math.Clamp(radius - d, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        texture.Apply();
        return texture;
    }

    private static Texture2D MakeRim(int size, float width)
    {
        var texture = new Texture2D(size, size, "RadarRim");
        var centre = (size - 1) * 0.5f;
        var outer = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - centre) * (x - centre)) + ((y - centre) * (y - centre)));

                // Solid from the edge inwards over the width, each side softened over a pixel.
                var alpha = Math.Clamp(outer - d, 0f, 1f) * Math.Clamp(d - (outer - width) + 1f, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        texture.Apply();
        return texture;
    }

    private static Texture2D MakeArrow(int size)
    {
        var texture = new Texture2D(size, size, "Arrow");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // A triangle from the left edge's ends to the middle of the right edge.
                var half = (1f - (x / (float)(size - 1))) * (size * 0.5f);
                var alpha = Math.Clamp(half - MathF.Abs(y - ((size - 1) * 0.5f)), 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        texture.Apply();
        return texture;
    }
}
