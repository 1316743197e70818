using System.Numerics;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The window manager's scene: the HUD canvas with the joystick and the play window (name labels, arrows,
/// radar, top list, the player's standing, the drawn joystick, boost and its hint, options), the canvas of the small windows (question,
/// error, lost connection) above it, and the fade image above everything. Laid out for 1280 × 720 canvas
/// units and scaled with the window; every value of the look is here, every text is a localisation key.
/// </summary>
public static class WindowLayouts
{
    public const int HUD_SORTING_ORDER = 0;
    public const int WINDOWS_SORTING_ORDER = 10;
    public const int FADE_SORTING_ORDER = 100;

    public const float BOOST_SIZE = 116f;
    public const float BOOST_MARGIN = 32f;
    public const float HINT_WIDTH = 280f;
    public const float JOYSTICK_RING_SIZE = 232f;
    public const float JOYSTICK_KNOB_SIZE = 84f;
    public const float OPTIONS_WIDTH = 140f;
    public const float OPTIONS_HEIGHT = 40f;
    public const float CARD_WIDTH = 580f;
    public const float CARD_HEIGHT = 300f;
    public const float CARD_PADDING = 32f;
    public const float BUTTON_WIDTH = 210f;
    public const float BUTTON_HEIGHT = 50f;
    public const int CARD_RADIUS = 18;
    public const int BUTTON_RADIUS = 12;
    public const int TITLE_FONT_SIZE = 30;
    public const int MESSAGE_FONT_SIZE = 21;
    public const int BUTTON_FONT_SIZE = 21;
    public const int BOOST_FONT_SIZE = 20;
    public const int HINT_FONT_SIZE = 14;

    /// <summary>The boost hint beside the button: readable at a glance (20 pixels at 1280 × 720).</summary>
    public const int BOOST_HINT_FONT_SIZE = 20;

    /// <summary>The hint's pill beyond its words, both sides together.</summary>
    public const float BOOST_HINT_PADDING = 20f;

    /// <summary>Space between the boost button and its hint.</summary>
    public const float BOOST_HINT_GAP = 14f;

    public const float STANDING_SCORE_WIDTH = 150f;
    public const float STANDING_RANK_WIDTH = 100f;
    public const float STANDING_BOOST_WIDTH = 160f;
    public const float STANDING_HEIGHT = 34f;
    public const int STANDING_FONT_SIZE = 18;

    // Localisation keys of every text these windows show.
    public const string BOOST_KEY = "PlayGameWindow.Boost";
    public const string BOOST_HINT_KEY = "PlayGameWindow.BoostHint";
    public const string OPTIONS_KEY = "PlayGameWindow.Options";
    public const string ASK_TITLE_KEY = "AskWindow.Title";
    public const string ASK_CONFIRM_KEY = "AskWindow.Confirm";
    public const string ASK_CLOSE_KEY = "AskWindow.Close";
    public const string ERROR_TITLE_KEY = "ErrorWindow.Title";
    public const string ERROR_CLOSE_KEY = "ErrorWindow.Close";
    public const string NO_CONNECTION_TITLE_KEY = "NoConnectionWindow.Title";

    public static readonly Color Card = Color.FromBytes(30, 37, 56, 250);
    public static readonly Color CardEdge = Color.FromBytes(70, 84, 122);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color Accent = Color.FromBytes(86, 128, 255);
    public static readonly Color Secondary = Color.FromBytes(58, 68, 98);
    public static readonly Color Danger = Color.FromBytes(232, 96, 96);
    public static readonly Color Ink = Color.FromBytes(236, 240, 250);
    public static readonly Color Muted = Color.FromBytes(168, 178, 204);
    public static readonly Color Warm = Color.FromBytes(255, 150, 48, 225);
    public static readonly Color BoostColor = Color.FromBytes(236, 112, 28, 245);
    public static readonly Color BoostCore = new(1f, 0.72f, 0.3f, 0.3f);
    public static readonly Color BoostRim = new(1f, 0.93f, 0.8f, 0.7f);
    public static readonly Color HudButton = Color.FromBytes(24, 30, 46, 190);
    public static readonly Color JoystickDisc = new(1f, 1f, 1f, 0.10f);
    public static readonly Color JoystickRing = new(1f, 1f, 1f, 0.45f);
    public static readonly Color JoystickKnob = new(1f, 1f, 1f, 0.6f);

    /// <summary>Every key the windows look up, the lost-connection window's per kind included.</summary>
    public static IReadOnlyList<string> TextKeys { get; } =
    [
        BOOST_KEY, BOOST_HINT_KEY, OPTIONS_KEY, PlayGameWindow.LEAVE_QUESTION_KEY,
        PlayerStandingView.SCORE_KEY, PlayerStandingView.RANK_KEY, PlayerStandingView.BOOST_LEFT_KEY,
        ASK_TITLE_KEY, ASK_CONFIRM_KEY, ASK_CLOSE_KEY,
        ERROR_TITLE_KEY, ERROR_CLOSE_KEY,
        NO_CONNECTION_TITLE_KEY,
        .. KindKeys(NoConnectionWindow.MESSAGE_KEY_PREFIX),
        .. KindKeys(NoConnectionWindow.BUTTON_KEY_PREFIX),
    ];

    /// <summary>
    /// Builds the window manager's scene under <paramref name="parent"/> and returns the manager, with the
    /// play window, the small windows, the joystick, the fade image and <paramref name="camera"/> set. An
    /// event system is added when the scene has none. The menus' windows are set on the manager later.
    /// </summary>
    public static UIManager Build(Node parent, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.Scene.FindObjectOfType<EventSystem>() is null)
        {
            new Node("EventSystem", parent).AddComponent<EventSystem>();
        }

        var hud = MakeCanvas(parent, "HUD", HUD_SORTING_ORDER);
        var joystick = new Node("Joystick", hud.Node).AddComponent<VariableJoystick>();
        var play = BuildPlayGameWindow(hud.Node, joystick);

        var windows = MakeCanvas(parent, "Windows", WINDOWS_SORTING_ORDER);
        var ask = BuildAskWindow(windows.Node);
        var error = BuildErrorWindow(windows.Node);
        var noConnection = BuildNoConnectionWindow(windows.Node);

        var fade = MakeCanvas(parent, "Fade", FADE_SORTING_ORDER);
        var fadeImage = Rect(fade.Node, "FadeCross").Stretch().Node.AddComponent<Image>();
        fadeImage.Color = Color.Clear;
        fadeImage.RaycastTarget = false;

        // Made switched off, so the manager wakes with its settings in place.
        var node = new Node("UIManager", parent, activeSelf: false);
        var manager = node.AddComponent<UIManager>();
        manager.PlayGameWindow = play;
        manager.AskWindow = ask;
        manager.ErrorWindow = error;
        manager.NoConnectionWindow = noConnection;
        manager.Joystick = joystick;
        manager.Camera = camera;
        manager.FadeCrossImage = fadeImage;
        node.SetActive(true);
        return manager;
    }

    private static PlayGameWindow BuildPlayGameWindow(Node hud, Joystick joystick)
    {
        var screen = Rect(hud, "PlayGameWindow").Stretch();
        screen.Node.SetActive(false);
        var window = screen.Node.AddComponent<PlayGameWindow>();

        // Under everything else: the labels over the heads, then the arrows at the screen's edge.
        var overlays = HudTemplates.BuildOverlays(screen.Node);
        window.TargetManager = HudTemplates.BuildTargets(screen.Node, HudTemplates.ARROW_INSET);
        window.RadarHUD = HudTemplates.BuildRadar(screen.Node);
        window.TopList = HudTemplates.BuildTopList(screen.Node);
        window.TopList.PlayerEnergy = PlayerEnergy;
        overlays.Names = window.TopList;
        var standing = BuildStanding(screen.Node, window.TopList);
        window.Standing = standing;

        var options = Rect(screen.Node, "Options").Anchor(
            new Vector2(0f, 1f),
            new Vector2(HudTemplates.RADAR_MARGIN, -(HudTemplates.RADAR_MARGIN * 2f) - HudTemplates.RADAR_SIZE),
            new Vector2(OPTIONS_WIDTH, OPTIONS_HEIGHT),
            new Vector2(0f, 1f));
        var optionsButton = MakeButton(options, HudButton, OPTIONS_KEY, BUTTON_FONT_SIZE - 3);
        optionsButton.OnClick.AddListener(window.OnOptionsClick);
        window.OptionsButton = options.Node;

        var boost = Rect(screen.Node, "Boost").Anchor(
            new Vector2(1f, 0f), new Vector2(-BOOST_MARGIN, BOOST_MARGIN + 18f), new Vector2(BOOST_SIZE), new Vector2(1f, 0f));
        var boostImage = boost.Node.AddComponent<Image>();
        boostImage.Sprite = UISprites.Circle((int)BOOST_SIZE);
        boostImage.Color = BoostColor;
        var boostButton = boost.Node.AddComponent<Button>();
        boostButton.TargetGraphic = boostImage;
        boostButton.Colors = Pressable;
        boostButton.OnClick.AddListener(window.OnBoostClick);

        // A light rim and a hotter core, so the button reads as a button over lava and floor alike.
        var core = Rect(boost.Node, "Core").Stretch(BOOST_SIZE * 0.18f, BOOST_SIZE * 0.18f, BOOST_SIZE * 0.18f, BOOST_SIZE * 0.18f).Node.AddComponent<Image>();
        core.Sprite = HudTemplates.DiscSprite;
        core.Color = BoostCore;
        core.RaycastTarget = false;
        var rim = Rect(boost.Node, "Rim").Stretch().Node.AddComponent<Image>();
        rim.Sprite = HudTemplates.RingSprite;
        rim.Color = BoostRim;
        rim.RaycastTarget = false;
        var boostLabel = Localized(Label(boost.Node, "Label", BOOST_FONT_SIZE, Ink, TextAnchor.MiddleCenter), BOOST_KEY);
        boostLabel.RectTransform.Stretch(14f, 0f, 14f, 0f);
        boostLabel.Wrap = false;
        boostLabel.BestFit = true;
        boostLabel.MinFontSize = 12;
        boostLabel.MaxFontSize = BOOST_FONT_SIZE;

        // The other ways to boost, beside the button and right-aligned to it: well inside the screen at any
        // size, clear of the arrows along the bottom edge.
        var hintPosition = new Vector2(-BOOST_MARGIN - BOOST_SIZE - BOOST_HINT_GAP, BOOST_MARGIN + 18f + (BOOST_SIZE * 0.5f));

        // A dark pill as wide as the words keeps them readable over bright food.
        var hintBack = Rect(screen.Node, "BoostHintBackdrop").Anchor(
            new Vector2(1f, 0f), hintPosition + new Vector2(BOOST_HINT_PADDING * 0.5f, 0f), new Vector2(0f, BOOST_HINT_FONT_SIZE + 10f), new Vector2(1f, 0.5f));
        Panel(hintBack.Node, HudTemplates.LabelBackColor, HudTemplates.LABEL_PILL_RADIUS);
        var hint = Label(screen.Node, "BoostHint", BOOST_HINT_FONT_SIZE, Muted, TextAnchor.MiddleRight);
        hint.RectTransform.Anchor(new Vector2(1f, 0f), hintPosition, new Vector2(HINT_WIDTH, BOOST_HINT_FONT_SIZE + 8f), new Vector2(1f, 0.5f));
        hint.Wrap = false;
        hint.BestFit = true;
        hint.MinFontSize = 12;
        hint.MaxFontSize = BOOST_HINT_FONT_SIZE;
        Localized(hint, BOOST_HINT_KEY);
        var fit = hint.Node.AddComponent<TextBackdrop>();
        fit.Text = hint;
        fit.Backdrop = hintBack;
        fit.Padding = BOOST_HINT_PADDING;
        window.BoostHint = hint.RectTransform;

        window.JoystickView = BuildJoystickView(screen.Node, joystick);

        // The panels draw over the labels; a label under one fades out rather than show through.
        var occlusion = overlays.Node.AddComponent<LabelOcclusion>();
        occlusion.Overlays = overlays;
        occlusion.Panels = [window.RadarHUD.RadarMask!, window.TopList.Node.GetComponent<RectTransform>()!, boost, standing.Node.GetComponent<RectTransform>()!];

        // The arrows keep off every panel, the hint and the options button included.
        window.TargetManager.Panels = [.. occlusion.Panels, hint.RectTransform, options];
        window.TargetManager.PanelClearance = HudTemplates.ARROW_PANEL_CLEARANCE;
        return window;
    }

    private static int? PlayerEnergy() => SnakeManager.GetPlayerSnake() is { } player ? player.GetEnergy() : null;

    /// <summary>The player's score, place and boost left, in a pill at the top's middle, between the radar and the top list.</summary>
    private static PlayerStandingView BuildStanding(Node screen, TopListWidget topList)
    {
        var width = STANDING_SCORE_WIDTH + STANDING_RANK_WIDTH + STANDING_BOOST_WIDTH;
        var pill = Rect(screen, "Standing").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -HudTemplates.RADAR_MARGIN), new Vector2(width, STANDING_HEIGHT), new Vector2(0.5f, 1f));
        Panel(pill.Node, HudTemplates.TopListBackColor, HudTemplates.LABEL_PILL_RADIUS + 4);
        var view = pill.Node.AddComponent<PlayerStandingView>();
        view.TopList = topList;
        view.ScoreText = StandingColumn(pill.Node, "Score", 0f, STANDING_SCORE_WIDTH);
        view.RankText = StandingColumn(pill.Node, "Rank", STANDING_SCORE_WIDTH, STANDING_RANK_WIDTH);
        view.BoostText = StandingColumn(pill.Node, "BoostLeft", STANDING_SCORE_WIDTH + STANDING_RANK_WIDTH, STANDING_BOOST_WIDTH);
        return view;
    }

    private static Text StandingColumn(Node pill, string name, float left, float width)
    {
        var text = Label(pill, name, STANDING_FONT_SIZE, Ink, TextAnchor.MiddleCenter);
        var rect = text.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeDelta = new Vector2(width, 0f);
        rect.AnchoredPosition = new Vector2(left, 0f);
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 12;
        text.MaxFontSize = STANDING_FONT_SIZE;
        text.RaycastTarget = false;
        return text;
    }

    private static JoystickView BuildJoystickView(Node screen, Joystick joystick)
    {
        var layer = Rect(screen, "JoystickView").Stretch();
        var view = layer.Node.AddComponent<JoystickView>();
        var ring = Rect(layer.Node, "Ring").Anchor(Vector2.Zero, Vector2.Zero, new Vector2(JOYSTICK_RING_SIZE), new Vector2(0.5f, 0.5f));
        var disc = ring.Node.AddComponent<Image>();
        disc.Sprite = UISprites.Circle((int)JOYSTICK_RING_SIZE);
        disc.Color = JoystickDisc;
        disc.RaycastTarget = false;
        var edge = Rect(ring.Node, "Edge").Stretch().Node.AddComponent<Image>();
        edge.Sprite = HudTemplates.RingSprite;
        edge.Color = JoystickRing;
        edge.RaycastTarget = false;
        var knob = Rect(ring.Node, "Knob").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(JOYSTICK_KNOB_SIZE));
        var knobImage = knob.Node.AddComponent<Image>();
        knobImage.Sprite = UISprites.Circle((int)JOYSTICK_KNOB_SIZE);
        knobImage.Color = JoystickKnob;
        knobImage.RaycastTarget = false;
        ring.Node.SetActive(false);

        // The ring's range matches the joystick's: the knob stops where the push is full.
        joystick.HandleRange = (JOYSTICK_RING_SIZE - JOYSTICK_KNOB_SIZE) * 0.5f;
        view.Joystick = joystick;
        view.Base = ring;
        view.Knob = knob;
        return view;
    }

    /// <summary>A yes/no question window; other screens make their own with their own title and stripe.</summary>
    internal static AskWindow BuildAskWindow(Node canvas, string name = "AskWindow", string titleKey = ASK_TITLE_KEY, Color? accent = null)
    {
        var (node, body) = Modal(canvas, name, titleKey, accent);
        var window = node.AddComponent<AskWindow>();
        window.Message = Message(body);
        var (left, right) = TwoButtons(body);
        MakeButton(left, Secondary, ASK_CLOSE_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.OnClose);
        var confirm = MakeButton(right, Accent, ASK_CONFIRM_KEY, BUTTON_FONT_SIZE);
        confirm.OnClick.AddListener(window.OnConfirmClick);
        confirm.Node.AddComponent<DefaultButton>();
        return window;
    }

    private static ErrorWindow BuildErrorWindow(Node canvas)
    {
        var (node, body) = Modal(canvas, "ErrorWindow", ERROR_TITLE_KEY, Danger);
        var window = node.AddComponent<ErrorWindow>();
        window.ErrorMessage = Message(body);
        var close = MakeButton(OneButton(body), Accent, ERROR_CLOSE_KEY, BUTTON_FONT_SIZE);
        close.OnClick.AddListener(window.OnCloseClick);
        close.Node.AddComponent<DefaultButton>();
        return window;
    }

    private static NoConnectionWindow BuildNoConnectionWindow(Node canvas)
    {
        var (node, body) = Modal(canvas, "NoConnectionWindow", NO_CONNECTION_TITLE_KEY, Warm);
        var window = node.AddComponent<NoConnectionWindow>();
        window.MessageText = Message(body).Node.AddComponent<LocalizedText>();
        var slot = OneButton(body);
        var button = MakeButton(slot, Accent, string.Empty, BUTTON_FONT_SIZE);
        button.OnClick.AddListener(window.OnButtonClick);
        button.Node.AddComponent<DefaultButton>();
        window.ButtonText = button.Node.GetComponentInChildren<LocalizedText>(includeInactive: true);
        window.Button = slot.Node;
        return window;
    }

    /// <summary>
    /// A switched-off window: a dimmed screen that takes every click, and a rounded card with a title, of the
    /// small windows' size or of <paramref name="size"/>.
    /// </summary>
    internal static (Node Window, RectTransform Body) Modal(Node canvas, string name, string titleKey, Color? accent = null, Vector2? size = null)
    {
        var window = Rect(canvas, name).Stretch();
        window.Node.SetActive(false);
        var dim = window.Node.AddComponent<Image>();
        dim.Color = Backdrop;

        // The dimmed screen is a raycast target, so nothing under the window can be pressed.
        dim.RaycastTarget = true;

        var card = Rect(window.Node, "Card").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size ?? new Vector2(CARD_WIDTH, CARD_HEIGHT));
        Panel(card.Node, CardEdge, CARD_RADIUS);
        Panel(Rect(card.Node, "Inner").Stretch(2f, 2f, 2f, 2f).Node, Card, CARD_RADIUS - 2);
        var stripe = Rect(card.Node, "Stripe");
        stripe.AnchorMin = new Vector2(0f, 1f);
        stripe.AnchorMax = new Vector2(1f, 1f);
        stripe.Pivot = new Vector2(0.5f, 1f);
        stripe.SizeDelta = new Vector2(-CARD_PADDING * 2f, 4f);
        stripe.AnchoredPosition = new Vector2(0f, -CARD_PADDING + 8f);
        Panel(stripe.Node, accent ?? Accent, 2);

        var title = Localized(Label(card.Node, "Title", TITLE_FONT_SIZE, Ink, TextAnchor.MiddleLeft), titleKey);
        var titleRect = title.RectTransform;
        titleRect.AnchorMin = new Vector2(0f, 1f);
        titleRect.AnchorMax = new Vector2(1f, 1f);
        titleRect.Pivot = new Vector2(0.5f, 1f);
        titleRect.SizeDelta = new Vector2(-CARD_PADDING * 2f, 44f);
        titleRect.AnchoredPosition = new Vector2(0f, -CARD_PADDING - 4f);
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 16;
        title.MaxFontSize = TITLE_FONT_SIZE;

        var body = Rect(card.Node, "Body").Stretch(CARD_PADDING, CARD_PADDING, CARD_PADDING, CARD_PADDING + 60f);
        return (window.Node, body);
    }

    /// <summary>The card's message: wrapped, shrunk to fit a long one, above the buttons' row.</summary>
    internal static Text Message(RectTransform body)
    {
        var text = Label(body.Node, "Message", MESSAGE_FONT_SIZE, Ink, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(0f, BUTTON_HEIGHT + 16f, 0f, 0f);
        text.BestFit = true;
        text.MinFontSize = 12;
        text.MaxFontSize = MESSAGE_FONT_SIZE;
        text.Truncate = true;
        return text;
    }

    internal static RectTransform OneButton(RectTransform body) =>
        Rect(body.Node, "Button").Anchor(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(0.5f, 0f));

    internal static (RectTransform Left, RectTransform Right) TwoButtons(RectTransform body)
    {
        var left = Rect(body.Node, "Close").Anchor(new Vector2(0.5f, 0f), new Vector2(-8f, 0f), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(1f, 0f));
        var right = Rect(body.Node, "Confirm").Anchor(new Vector2(0.5f, 0f), new Vector2(8f, 0f), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(0f, 0f));
        return (left, right);
    }

    internal static readonly ColorBlock Pressable = ColorBlock.Default with
    {
        Highlighted = new Color(1.12f, 1.12f, 1.12f),
        Pressed = new Color(0.62f, 0.62f, 0.68f),
    };

    internal static Button MakeButton(RectTransform rect, Color color, string key, int fontSize)
    {
        var image = Panel(rect.Node, color, BUTTON_RADIUS);
        image.RaycastTarget = true;
        var button = rect.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Pressable;
        var label = Label(rect.Node, "Label", fontSize, Ink, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(8f, 0f, 8f, 0f);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 12;
        label.MaxFontSize = fontSize;
        Localized(label, key);
        return button;
    }

    internal static Canvas MakeCanvas(Node parent, string name, int order)
    {
        var canvas = new Node(name, parent).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A rounded, nine-sliced panel of <paramref name="color"/> on <paramref name="node"/>; clicks pass through it.</summary>
    public static Image Panel(Node node, Color color, int radius)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = UISprites.RoundedRectangle(radius);
        image.Border = UISprites.RoundedBorder(radius);
        image.Type = Image.ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    internal static Text Label(Node parent, string name, int size, Color color, TextAnchor alignment)
    {
        var text = Rect(parent, name).Node.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    internal static Text Localized(Text text, string key)
    {
        var localized = text.Node.AddComponent<LocalizedText>();
        if (key.Length > 0)
        {
            localized.Key = key;
        }

        return text;
    }

    internal static RectTransform Rect(Node parent, string name) => new Node(name, parent).AddComponent<RectTransform>();

    private static IEnumerable<string> KindKeys(string prefix) =>
        Enum.GetValues<Common.NoConnectionType>().Where(t => t != Common.NoConnectionType.NONE).Select(t => prefix + t);
}
