/*
 * Builds, entirely in code, the node trees of the end-of-game card and the leaderboard card. Build
 * is the entry point: it makes one shared canvas, puts the game record tracker on it, has each
 * window built by its own method, then hands both windows to the UI manager. The window components
 * receive references to the texts, images and buttons made here, and button clicks are wired to
 * their methods, so this class holds no state of the game itself. Card supplies the frame of
 * either window. Leaderboard rows and the offline notice are passed on as templates, with BuildRow
 * and BuildOffline as their builders.
 */
using System.Numerics;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Layout;
using Wyrm.Engine.UI.Widgets;
using static Wyrm.Client.SceneData.WindowLayouts;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The end-of-game and leaderboard windows, on a canvas of their own over the HUD. The end-of-game card:
/// title, the death message, a row of the game's record (score, best, place, time alive), the revive row
/// (phoenix button, the clock, video button) and the main-menu button. The leaderboard card: title, two
/// tabs, a scrolling list of rows (place, name, score) and a back button. Laid out for 1280 × 720 canvas
/// units; every text is a localisation key.
/// </summary>
public static class EndGameLayouts
{
    /// <summary>
    /// One below the order in WINDOWS_SORTING_ORDER, so a canvas using that order draws over these
    /// two windows.
    /// </summary>
    public const int SORTING_ORDER = WINDOWS_SORTING_ORDER - 1;

    public const float END_CARD_WIDTH = 640f;
    /// <summary>
    /// The height is shared out by fixed offsets. From the top, the message covers 88 to 140 and
    /// the record 152 to 218; from the bottom, the revive row covers 112 to 216, which is 254 to
    /// 358 from the top. That leaves 36 units between record and revive row, so a taller part or a
    /// lower card needs the offsets reworked.
    /// </summary>
    public const float END_CARD_HEIGHT = 470f;
    public const float CLOCK_SIZE = 104f;
    /// <summary>
    /// With the video shown, the revive row needs 190 + 18 + 104 + 18 + 190 = 520 units, which has
    /// to fit in END_CARD_WIDTH less the padding on both sides.
    /// </summary>
    public const float REVIVE_BUTTON_WIDTH = 190f;
    public const float STAT_HEIGHT = 66f;
    public const int STAT_VALUE_FONT_SIZE = 28;
    public const int STAT_LABEL_FONT_SIZE = 15;
    public const int CLOCK_FONT_SIZE = 34;

    public const float BOARD_CARD_WIDTH = 560f;
    public const float BOARD_CARD_HEIGHT = 600f;
    public const float TAB_HEIGHT = 42f;
    public const float ROW_HEIGHT = 42f;
    public const float ROW_SPACING = 6f;
    /// <summary>
    /// Serves twice in a row: as the width of the place column and as the left inset at which the
    /// name begins.
    /// </summary>
    public const float PLACE_WIDTH = 64f;
    /// <summary>
    /// Also fixes where the name ends, since RowText insets the name by this width plus 24 on the
    /// right.
    /// </summary>
    public const float SCORE_WIDTH = 130f;
    public const int ROW_FONT_SIZE = 19;

    /// <summary>
    /// A key added to this group also belongs in TextKeys, which has to list each key the windows
    /// look up.
    /// </summary>
    public const string BOARD_TITLE_KEY = "LeaderboardWindow.Title";
    public const string GLOBAL_KEY = "LeaderboardWindow.Global";
    public const string LOCAL_KEY = "LeaderboardWindow.Local";
    public const string BACK_KEY = "LeaderboardWindow.Back";
    public const string OFFLINE_KEY = "LeaderboardWindow.Offline";

    public static readonly Color ClockBack = new(1f, 1f, 1f, 0.10f);
    public static readonly Color ClockFill = Color.FromBytes(255, 170, 60);
    public static readonly Color PhoenixColor = Color.FromBytes(214, 96, 34);
    public static readonly Color VideoColor = Color.FromBytes(72, 150, 96);
    /// <summary>
    /// Shared by the record strip, the backs of the tabs and the leaderboard rows, so a change here
    /// recolours all three.
    /// </summary>
    public static readonly Color RowBack = Color.FromBytes(42, 50, 74);
    public static readonly Color ActiveTab = Color.FromBytes(236, 240, 250);
    public static readonly Color InactiveTab = Color.FromBytes(120, 130, 156);

    /// <summary>Every key these windows look up.</summary>
    public static IReadOnlyList<string> TextKeys { get; } =
    [
        EndGameWindow.TITLE_KEY, EndGameWindow.MYSELF_KEY, EndGameWindow.SCORE_KEY, EndGameWindow.BEST_KEY,
        EndGameWindow.RANK_KEY, EndGameWindow.TIME_KEY, EndGameWindow.PHOENIX_KEY, EndGameWindow.VIDEO_KEY,
        EndGameWindow.MAIN_MENU_KEY, BOARD_TITLE_KEY, GLOBAL_KEY, LOCAL_KEY, BACK_KEY, OFFLINE_KEY,
    ];

    /// <summary>Builds both windows under <paramref name="parent"/> and sets them on <paramref name="manager"/>.</summary>
    public static (EndGameWindow EndGame, LeaderboardWindow Leaderboard) Build(Node parent, UIManager manager, TopListWidget? topList)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(manager);
        var canvas = MakeCanvas(parent, "End of game", SORTING_ORDER);
        // The tracker sits on the canvas node and not on the end-of-game window, because the
        // window starts switched off. It is created before the window, which takes a reference to
        // it.
        var record = canvas.Node.AddComponent<GameRecordTracker>();
        // May be null: the top list is optional and is passed on unchecked, unlike the parent and
        // the manager.
        record.TopList = topList;
        var endGame = BuildEndGameWindow(canvas.Node, record);
        var leaderboard = BuildLeaderboardWindow(canvas);
        manager.EndGameWindow = endGame;
        manager.LeaderboardWindow = leaderboard;
        return (endGame, leaderboard);
    }

    /// <summary>
    /// Fills the card from top to bottom and gives the window component each part it has to update
    /// later. The parts have fixed places, apart from those in the revive row, which a layout group
    /// arranges.
    /// </summary>
    private static EndGameWindow BuildEndGameWindow(Node canvas, GameRecordTracker record)
    {
        var (node, card) = Card(canvas, "EndGameWindow", EndGameWindow.TITLE_KEY, new Vector2(END_CARD_WIDTH, END_CARD_HEIGHT), Danger);
        var window = node.AddComponent<EndGameWindow>();
        window.Record = record;

        var message = Label(card.Node, "Message", MESSAGE_FONT_SIZE - 2, Muted, TextAnchor.MiddleCenter);
        message.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -88f), new Vector2(END_CARD_WIDTH - (CARD_PADDING * 2f), 52f), new Vector2(0.5f, 1f));
        // The message has no key here, as the window supplies its text. Best fit shrinks a long
        // one down to size 12 to keep it in the 52-unit box instead of running into the record
        // below.
        message.BestFit = true;
        message.MinFontSize = 12;
        message.MaxFontSize = MESSAGE_FONT_SIZE - 2;
        window.MessageText = message;

        // The game's record: four columns, a small caption over a large value.
        var stats = Rect(card.Node, "Record").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -152f), new Vector2(END_CARD_WIDTH - (CARD_PADDING * 2f), STAT_HEIGHT), new Vector2(0.5f, 1f));
        Panel(stats.Node, RowBack, BUTTON_RADIUS);
        window.ScoreText = Stat(stats.Node, 0, EndGameWindow.SCORE_KEY);
        window.BestScoreText = Stat(stats.Node, 1, EndGameWindow.BEST_KEY);
        window.RankText = Stat(stats.Node, 2, EndGameWindow.RANK_KEY);
        window.TimeAliveText = Stat(stats.Node, 3, EndGameWindow.TIME_KEY);

        // The revive row: the phoenix on the left, the clock, the video on the right; the row keeps what is
        // shown centred, so the clock and the phoenix stay together while there is no video to offer.
        const float reviveY = 112f;
        var revive = Rect(card.Node, "Revive").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, reviveY), new Vector2(END_CARD_WIDTH - (CARD_PADDING * 2f), CLOCK_SIZE), new Vector2(0.5f, 0f));
        var row = revive.Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 18f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The group only positions its children and leaves their sizes alone, so the phoenix, the
        // clock and the video must each set a SizeDelta. Their order from left to right is the
        // order in which they are created below.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;

        var phoenix = Rect(revive.Node, "Phoenix");
        phoenix.SizeDelta = new Vector2(REVIVE_BUTTON_WIDTH, BUTTON_HEIGHT);
        var phoenixButton = MakeButton(phoenix, PhoenixColor, EndGameWindow.PHOENIX_KEY, BUTTON_FONT_SIZE);
        phoenixButton.OnClick.AddListener(window.RestartButtonClick);
        // The window is switched off while it is being built, so the search has to include
        // inactive nodes or it would find nothing. It also has to run before the count is added,
        // while the button's own label is the only text under this node.
        var phoenixLabel = phoenix.Node.GetComponentInChildren<Text>(includeInactive: true)!;
        // The left inset of 40 clears the icon, which ends at 10 + 28 = 38; the right inset makes
        // room for the count. About 94 of the button's 190 units remain for the word.
        phoenixLabel.RectTransform.Stretch(40f, 0f, 56f, 0f);
        var icon = Rect(phoenix.Node, "Icon").Anchor(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(28f), new Vector2(0f, 0.5f)).Node.AddComponent<Image>();
        icon.Sprite = UISprites.Circle(56);
        icon.Color = Warm;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        window.PhoenixIcon = icon;
        var count = Label(phoenix.Node, "Count", BUTTON_FONT_SIZE - 2, Ink, TextAnchor.MiddleRight);
        count.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(48f, BUTTON_HEIGHT), new Vector2(1f, 0.5f));
        count.RaycastTarget = false;
        window.PhoenixesButton = phoenixButton;
        window.PhoenixesCount = count;

        var clock = Rect(revive.Node, "Clock");
        clock.SizeDelta = new Vector2(CLOCK_SIZE);
        // The clock is stacked from back to front: this faint disc, the radial fill, the face,
        // then the number. Later children draw over earlier ones, so the order of creation
        // matters.
        var disc = clock.Node.AddComponent<Image>();
        disc.Sprite = UISprites.Circle((int)CLOCK_SIZE * 2);
        disc.Color = ClockBack;
        disc.RaycastTarget = false;
        var fill = Rect(clock.Node, "Fill").Stretch().Node.AddComponent<Image>();
        fill.Sprite = UISprites.Circle((int)CLOCK_SIZE * 2);
        fill.Type = Image.ImageType.Filled;
        fill.Fill = Image.FillMethod.Radial360;
        // Starts empty; the window gets this image as ClockCircle and can drive the amount from
        // there.
        fill.FillAmount = 0f;
        fill.Color = ClockFill;
        fill.RaycastTarget = false;
        // Covers the middle of the fill, so that only a ring 10 units wide shows around a face 84
        // units across.
        var face = Rect(clock.Node, "Face").Stretch(10f, 10f, 10f, 10f).Node.AddComponent<Image>();
        face.Sprite = UISprites.Circle((int)CLOCK_SIZE * 2);
        // The class name is needed: a plain Card would mean this class's own method, which hides
        // the imported colour.
        face.Color = WindowLayouts.Card;
        face.RaycastTarget = false;
        var seconds = Label(clock.Node, "SecondsLeft", CLOCK_FONT_SIZE, Ink, TextAnchor.MiddleCenter);
        seconds.RectTransform.Stretch();
        seconds.RaycastTarget = false;
        window.ClockCircle = fill;
        window.ClockContainer = clock;
        window.SecondsLeftText = seconds;

        var video = Rect(revive.Node, "Video");
        video.SizeDelta = new Vector2(REVIVE_BUTTON_WIDTH, BUTTON_HEIGHT);
        var videoButton = MakeButton(video, VideoColor, EndGameWindow.VIDEO_KEY, BUTTON_FONT_SIZE);
        videoButton.OnClick.AddListener(window.RewardButtonClick);
        window.RewardedButton = videoButton;
        // Hidden from the start, so the row opens with the phoenix and the clock alone, 190 + 18 +
        // 104 = 312 units wide and centred.
        video.Node.SetActive(false);

        var menu = Rect(card.Node, "MainMenu").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, CARD_PADDING), new Vector2(BUTTON_WIDTH + 40f, BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        var toMenu = MakeButton(menu, Secondary, EndGameWindow.MAIN_MENU_KEY, BUTTON_FONT_SIZE);
        toMenu.OnClick.AddListener(window.MainMenuButtonClick);
        toMenu.Node.AddComponent<DefaultButton>();
        return window;
    }

    /// <summary>
    /// Makes one quarter of the record strip and returns only its value text for the window to
    /// fill; the caption gets its key here and needs no further handling. Columns run from 0 to 3.
    /// </summary>
    private static Text Stat(Node row, int column, string captionKey)
    {
        var cell = Rect(row, "Stat" + column);
        // Dividing by 4f keeps the fraction, where integer division would give 0 for each column.
        // Column 2, for example, spans 0.5 to 0.75 of the strip, and the zero SizeDelta below
        // makes the cell exactly that wide.
        cell.AnchorMin = new Vector2(column / 4f, 0f);
        cell.AnchorMax = new Vector2((column + 1) / 4f, 1f);
        cell.SizeDelta = Vector2.Zero;
        cell.AnchoredPosition = Vector2.Zero;
        var caption = Localized(Label(cell.Node, "Caption", STAT_LABEL_FONT_SIZE, Muted, TextAnchor.MiddleCenter), captionKey);
        // Stretch takes left, bottom, right and top insets. In the 66-unit strip the caption gets
        // 66 - 40 - 6 = 20 units at the top, and the value below it gets 66 - 4 - 22 = 40.
        caption.RectTransform.Stretch(4f, STAT_HEIGHT - 26f, 4f, 6f);
        caption.Wrap = false;
        caption.BestFit = true;
        caption.MinFontSize = 10;
        caption.MaxFontSize = STAT_LABEL_FONT_SIZE;
        var value = Label(cell.Node, "Value", STAT_VALUE_FONT_SIZE, Ink, TextAnchor.MiddleCenter);
        value.RectTransform.Stretch(4f, 4f, 4f, 22f);
        value.Wrap = false;
        value.BestFit = true;
        value.MinFontSize = 12;
        value.MaxFontSize = STAT_VALUE_FONT_SIZE;
        return value;
    }

    /// <summary>
    /// Takes the canvas itself and not just its node, because the window component keeps a
    /// reference to it.
    /// </summary>
    private static LeaderboardWindow BuildLeaderboardWindow(Canvas canvas)
    {
        var (node, card) = Card(canvas.Node, "LeaderboardWindow", BOARD_TITLE_KEY, new Vector2(BOARD_CARD_WIDTH, BOARD_CARD_HEIGHT), Accent);
        var window = node.AddComponent<LeaderboardWindow>();
        window.WindowCanvas = canvas;
        window.ActiveTabColor = ActiveTab;
        window.InactiveTabColor = InactiveTab;

        var inner = BOARD_CARD_WIDTH - (CARD_PADDING * 2f);
        // The tabs are centred a quarter of the inner width to either side of the middle, and each
        // is 4 units narrower than half of it. Their facing edges therefore lie 2 units from the
        // centre, leaving a gap of 4.
        var (globalButton, globalImage, globalText) = Tab(card.Node, "Global", GLOBAL_KEY, -inner / 4f, inner / 2f - 4f);
        var (localButton, localImage, localText) = Tab(card.Node, "Local", LOCAL_KEY, inner / 4f, inner / 2f - 4f);
        globalButton.OnClick.AddListener(window.GlobalButtonClick);
        localButton.OnClick.AddListener(window.LocalButtonClick);
        window.GlobalButton = globalButton;
        window.GlobalImage = globalImage;
        window.GlobalText = globalText;
        window.LocalButton = localButton;
        window.LocalImage = localImage;
        window.LocalText = localText;

        // The list scrolls inside a masked viewport between the tabs and the back button.
        var viewport = Rect(card.Node, "Viewport").Stretch(CARD_PADDING, CARD_PADDING + BUTTON_HEIGHT + 16f, CARD_PADDING, 84f + TAB_HEIGHT + 12f);
        // Clips rows that scroll out of the viewport. The viewport's top inset repeats the tabs'
        // offset of 84 plus their height and a gap of 12, 138 in all, so moving the tabs means
        // changing it too.
        viewport.Node.AddComponent<RectMask>();
        var content = Rect(viewport.Node, "Rows");
        // Pinned to the viewport's top edge at full width with the pivot at the top, so the list
        // grows downwards as rows are added.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var list = content.Node.AddComponent<VerticalLayoutGroup>();
        list.Spacing = ROW_SPACING;
        list.ChildControlWidth = true;
        // The group sets each child's height from its preferred height, which is why the row and
        // offline templates carry a LayoutElement. Without forced expansion, a short list keeps
        // its row height instead of spreading out.
        list.ChildControlHeight = true;
        list.ChildForceExpandHeight = false;
        // Makes the content as tall as its rows, which gives the scroll its range: ten rows take
        // 10 × 42 + 9 × 6 = 474 units.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.Node.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        // Clamped stops the list at its ends, with no pull beyond the first or last row.
        scroll.MovementType = ScrollRect.Movement.Clamped;
        window.Container = content.Node;
        window.RowTemplate = new Template("Leaderboard row", BuildRow);
        window.LeaderboardNoInternetAccess = new Template("Leaderboard offline", BuildOffline);

        var back = Rect(card.Node, "Back").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, CARD_PADDING), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        MakeButton(back, Secondary, BACK_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.BackButtonClick);
        return window;
    }

    /// <summary>
    /// Builds one tab hanging 84 units below the card's top, with x as the offset of its centre
    /// from the card's middle. The returned image is the underline and not the tab's back, so
    /// recolouring it leaves the panel as it is.
    /// </summary>
    private static (Button Button, Image Image, Text Text) Tab(Node card, string name, string key, float x, float width)
    {
        var rect = Rect(card, name).Anchor(new Vector2(0.5f, 1f), new Vector2(x, -84f), new Vector2(width, TAB_HEIGHT), new Vector2(0.5f, 1f));
        var back = Panel(rect.Node, RowBack, BUTTON_RADIUS);
        // The panel is the surface the pointer hits for this button, since the label on top of it
        // has raycasts switched off.
        back.RaycastTarget = true;
        var button = rect.Node.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Colors = Pressable;

        // The tab's underline and its word take the tab's colour: bright when chosen, dim when not.
        var line = Rect(rect.Node, "Underline");
        line.AnchorMin = Vector2.Zero;
        line.AnchorMax = new Vector2(1f, 0f);
        line.Pivot = new Vector2(0.5f, 0f);
        // The negative width is relative to the stretched anchors: the line is 24 units shorter
        // than the tab, 12 at each end.
        line.SizeDelta = new Vector2(-24f, 3f);
        line.AnchoredPosition = new Vector2(0f, 4f);
        var underline = Panel(line.Node, ActiveTab, 2);
        var label = Localized(Label(rect.Node, "Label", BUTTON_FONT_SIZE, ActiveTab, TextAnchor.MiddleCenter), key);
        label.RectTransform.Stretch(8f, 0f, 8f, 0f);
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 12;
        label.MaxFontSize = BUTTON_FONT_SIZE;
        label.RaycastTarget = false;
        return (button, underline, label);
    }

    /// <summary>
    /// Builder for one leaderboard row. It adds the rect itself before the panel and the texts,
    /// then gives the row widget its three texts to fill.
    /// </summary>
    private static void BuildRow(Node root)
    {
        root.AddComponent<RectTransform>();
        root.AddComponent<LayoutElement>().PreferredHeight = ROW_HEIGHT;
        Panel(root, RowBack, BUTTON_RADIUS);
        var row = root.AddComponent<LeaderboardRowWidget>();
        row.PositionText = RowText(root, "Position", TextAnchor.MiddleCenter, 0f, PLACE_WIDTH, Warm);
        row.NameText = RowText(root, "Name", TextAnchor.MiddleLeft, PLACE_WIDTH, -1f, Ink);
        row.ScoreText = RowText(root, "Score", TextAnchor.MiddleRight, -1f, SCORE_WIDTH, Ink);
    }

    /// <summary>A column of a row: from <paramref name="left"/> for <paramref name="width"/>, the name between the two, the score at the right.</summary>
    private static Text RowText(Node row, string name, TextAnchor alignment, float left, float width, Color color)
    {
        var text = Label(row, name, ROW_FONT_SIZE, color, alignment);
        var rect = text.RectTransform;
        // A negative argument selects the kind of column, and left is tested first. Score passes
        // left -1 and is pinned 16 from the right edge; Name passes width -1 and fills the space
        // from 64 to 154 short of the right edge; Position passes 0 and 64 and is pinned at the
        // left. The score thus ends 146 from the right, 8 units clear of the name.
        if (left < 0f)
        {
            rect.Anchor(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(width, ROW_HEIGHT), new Vector2(1f, 0.5f));
        }
        else if (width < 0f)
        {
            rect.Stretch(left, 0f, SCORE_WIDTH + 24f, 0f);
        }
        else
        {
            rect.Anchor(new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(width, ROW_HEIGHT), new Vector2(0f, 0.5f));
        }

        text.Wrap = false;
        // A long name is cut off on its single line, not shrunk, so the text keeps one font size
        // from row to row.
        text.Truncate = true;
        text.RaycastTarget = false;
        return text;
    }

    private static void BuildOffline(Node root)
    {
        root.AddComponent<RectTransform>();
        // Gives the notice its height when it is placed in a group that controls its children's
        // heights, as the leaderboard's list does.
        root.AddComponent<LayoutElement>().PreferredHeight = 160f;
        var text = Localized(Label(root, "Message", MESSAGE_FONT_SIZE, Muted, TextAnchor.MiddleCenter), OFFLINE_KEY);
        text.RectTransform.Stretch(12f, 0f, 12f, 0f);
        text.RaycastTarget = false;
    }

    /// <summary>A switched-off window: a dimmed screen that takes every click, and a card with a title of <paramref name="size"/>.</summary>
    private static (Node Window, RectTransform Card) Card(Node canvas, string name, string titleKey, Vector2 size, Color accent)
    {
        var (node, body) = Modal(canvas, name, titleKey, accent, size);
        // The card is the parent of the modal's body, so it has to be fetched before the body is
        // destroyed below.
        var card = body.Node.Parent!.GetComponent<RectTransform>()!;

        // The modal's body is sized for a message and buttons; these cards place their own parts.
        body.Node.Destroy();
        return (node, card);
    }
}
