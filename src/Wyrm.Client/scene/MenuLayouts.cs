/*
 * Builds the main menu and the mode window as node trees on one canvas and connects them to their
 * components. Build creates the inactive menu root with its UserJoinMenu first, because the
 * private builders that follow bind button clicks to that menu's methods and store the nodes it
 * works with in its fields. Offer cards are only prepared as templates here; the chest and head
 * rows start with nothing but spacers. Modes drives both the mode buttons and their text keys, and
 * must stay declared above TextKeys, which reads it during static initialization.
 */
using System.Numerics;
using Wyrm.Client.Customization;
using Wyrm.Client.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Layout;
using Wyrm.Engine.UI.Widgets;
using static Wyrm.Client.SceneData.WindowLayouts;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The main menu's scene and the mode window: the equipped dragon weaving in the middle over "Customize", the
/// avatar and name at the top left with the balances at the top right, the column of screen buttons on the left
/// (options, profile, leaderboard, mail with its badge), the shop, the chest and head offers on the right, and
/// "Play" at the bottom. Laid out for 1280 × 720 canvas units; the wide-screen fit moves the chest area, the left
/// column and the customization button by their vertical positions from the bottom (chests, left column) and
/// the middle (customization).
/// </summary>
public static class MenuLayouts
{
    /// <summary>
    /// One below the mail list's order, so the mail screen covers the menu when both are on.
    /// </summary>
    public const int SORTING_ORDER = WINDOWS_SORTING_ORDER - 3;
    public const float MARGIN = 28f;
    /// <summary>
    /// Shared by the left column, "Customize", the shop and the Google button, so a change here
    /// resizes all of them.
    /// </summary>
    public const float SIDE_BUTTON_WIDTH = 200f;
    public const float SIDE_BUTTON_HEIGHT = 46f;
    public const float PLAY_WIDTH = 280f;
    public const float PLAY_HEIGHT = 64f;
    public const float AVATAR_SIZE = 64f;
    public const float PREVIEW_WIDTH = 760f;
    public const float PREVIEW_HEIGHT = 240f;
    public const float OFFER_AREA_WIDTH = 440f;
    public const float OFFER_AREA_HEIGHT = 130f;
    public const float MODE_BUTTON_WIDTH = 360f;
    public const float MODE_BUTTON_HEIGHT = 54f;

    // The wide-screen fit's starting places (it moves these by their y).
    public const float CHESTS_Y = 401f;
    /// <summary>
    /// The height of the column's middle, not of its lower edge: the 232 unit column spans 241 to
    /// 473 above the bottom.
    /// </summary>
    public const float LEFT_BUTTONS_Y = 357f;
    /// <summary>
    /// Counted from the middle, so on a 720 unit canvas it lies 360 - 180 = 180 above the bottom.
    /// </summary>
    public const float CUSTOMIZATION_Y = -180f;

    public const string PLAY_KEY = "UserJoinMenu.Play";
    public const string OPTIONS_KEY = "UserJoinMenu.Options";
    public const string PROFILE_KEY = "UserJoinMenu.Profile";
    public const string LEADERBOARD_KEY = "UserJoinMenu.Leaderboard";
    public const string MAIL_KEY = "UserJoinMenu.Mail";
    public const string CUSTOMIZE_KEY = "UserJoinMenu.Customize";
    public const string SHOP_KEY = "UserJoinMenu.Shop";
    public const string GOOGLE_KEY = "UserJoinMenu.Google";
    public const string MODE_TITLE_KEY = "ModeWindow.Title";
    public const string MODE_BACK_KEY = "ModeWindow.Back";
    /// <summary>
    /// Followed by the enum member's name, as in "ModeWindow.Mode.ONLINE_ARENA". Renaming a member
    /// therefore changes the key that is looked up.
    /// </summary>
    public const string MODE_KEY_PREFIX = "ModeWindow.Mode.";

    /// <summary>The modes the window offers, top to bottom.</summary>
    public static readonly GameArenaType[] Modes = [GameArenaType.ONLINE_ARENA, GameArenaType.BATTLE_ROYAL, GameArenaType.PVEAI_MODE, GameArenaType.FRIENDS_MODE];

    public static readonly Color Overlay = new(0.03f, 0.04f, 0.08f, 0.55f);
    public static readonly Color Badge = Color.FromBytes(232, 72, 72);

    /// <summary>Every key the menu and the mode window look up.</summary>
    public static IReadOnlyList<string> TextKeys { get; } =
    [
        PLAY_KEY, OPTIONS_KEY, PROFILE_KEY, LEADERBOARD_KEY, MAIL_KEY, CUSTOMIZE_KEY, SHOP_KEY, GOOGLE_KEY,
        MODE_TITLE_KEY, MODE_BACK_KEY, UserJoinMenu.NO_PROFILE_KEY, UserJoinMenu.QUIT_QUESTION_KEY,
        UserJoinMenu.OPEN_CHEST_KEY, UserJoinMenu.HEAD_KEY, UserJoinMenu.OPEN_KEY,
        .. Modes.Select(m => MODE_KEY_PREFIX + m),
    ];

    /// <summary>Builds the menu and the mode window under <paramref name="parent"/> (their own canvas) and returns the menu, switched off.</summary>
    public static UserJoinMenu Build(Node parent, UIManager? ui = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var canvas = MakeCanvas(parent, "MainMenu", SORTING_ORDER);
        var root = Rect(canvas.Node, "UserJoinMenu").Stretch();
        // Switched off before UserJoinMenu is added, so the builders below fill the menu's fields
        // while its node is inactive.
        root.Node.SetActive(false);
        var overlay = root.Node.AddComponent<Image>();
        overlay.Color = Overlay;
        // The tint covers the whole screen and takes the pointer, so a click that misses the
        // buttons stops here instead of reaching what lies behind.
        overlay.RaycastTarget = true;
        var menu = root.Node.AddComponent<UserJoinMenu>();

        BuildTopBar(root, menu);
        BuildDragon(root, menu);
        BuildLeftButtons(root, menu);
        BuildRight(root, menu);
        var play = Rect(root.Node, "Play").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, MARGIN + 10f), new Vector2(PLAY_WIDTH, PLAY_HEIGHT), new Vector2(0.5f, 0f));
        var playButton = MakeButton(play, Accent, PLAY_KEY, TITLE_FONT_SIZE);
        playButton.OnClick.AddListener(menu.OnPlayButtonClick);
        playButton.Node.AddComponent<DefaultButton>();
        // Placed under the canvas, beside the menu's root and not inside it, so switching the menu
        // off does not hide the mode window with it.
        menu._modeWindow = BuildModeWindow(canvas.Node);
        if (ui is not null)
        {
            ui.UserJoinMenu = menu;
        }

        return menu;
    }

    private static void BuildTopBar(RectTransform root, UserJoinMenu menu)
    {
        var avatarRect = Rect(root.Node, "Avatar").Anchor(new Vector2(0f, 1f), new Vector2(MARGIN, -MARGIN + 8f), new Vector2(AVATAR_SIZE), new Vector2(0f, 1f));
        var frame = avatarRect.Node.AddComponent<Image>();
        // The circle is requested at twice its drawn size, 128 for 64 units. The currency dots (48
        // for 24) and the mail badge (60 for 30) keep the same ratio.
        frame.Sprite = UISprites.Circle((int)AVATAR_SIZE * 2);
        frame.Color = CardEdge;
        frame.RaycastTarget = false;
        // The inset of 3 units on each side leaves the frame's circle visible as a rim around a 58
        // unit picture.
        var avatar = Rect(avatarRect.Node, "Picture").Stretch(3f, 3f, 3f, 3f).Node.AddComponent<Image>();
        avatar.Color = Color.White;
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        menu._avatar = avatar;
        var name = Label(root.Node, "UserName", MESSAGE_FONT_SIZE, Ink, TextAnchor.MiddleLeft);
        // Starts at 28 + 64 + 14 = 106, clear of the avatar, and shares its top and height, so the
        // middle-aligned name is level with the picture.
        name.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(MARGIN + AVATAR_SIZE + 14f, -MARGIN + 8f), new Vector2(360f, AVATAR_SIZE), new Vector2(0f, 1f));
        name.Wrap = false;
        // A long name shrinks down to size 12 instead of wrapping onto a second line.
        name.BestFit = true;
        name.MinFontSize = 12;
        name.MaxFontSize = MESSAGE_FONT_SIZE;
        menu._userNameText = name;

        // Three pills need 3 × 160 + 2 × 12 = 504 of the 520 units. A fourth would need 676, so
        // the row must be widened first.
        var balances = Rect(root.Node, "Balances").Anchor(new Vector2(1f, 1f), new Vector2(-MARGIN, -MARGIN + 4f), new Vector2(520f, 40f), new Vector2(1f, 1f));
        var row = balances.Node.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.Spacing = 12f;
        // Without forced expansion the pills keep their own size and gather at the right end.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        menu._coinsText = Balance(balances.Node, "Coins", Color.FromBytes(255, 206, 64));
        menu._phoenixesText = Balance(balances.Node, "Phoenixes", Color.FromBytes(255, 120, 60));
        menu._diamondsText = Balance(balances.Node, "Diamonds", Color.FromBytes(110, 200, 255));
    }

    /// <summary>A pill with a coloured dot for the currency and its amount.</summary>
    private static Text Balance(Node row, string name, Color currency)
    {
        var pill = Rect(row, name);
        pill.SizeDelta = new Vector2(160f, 40f);
        var layout = pill.Node.AddComponent<LayoutElement>();
        layout.PreferredWidth = 160f;
        layout.PreferredHeight = 40f;
        Panel(pill.Node, HudButton, 20);
        var dot = Rect(pill.Node, "Icon").Anchor(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(24f), new Vector2(0f, 0.5f)).Node.AddComponent<Image>();
        dot.Sprite = UISprites.Circle(48);
        dot.Color = currency;
        dot.RaycastTarget = false;
        var text = Label(pill.Node, "Amount", MESSAGE_FONT_SIZE, Ink, TextAnchor.MiddleRight);
        // The left inset of 40 clears the dot, which ends at 10 + 24 = 34, and leaves 160 - 40 -
        // 14 = 106 units for the amount.
        text.RectTransform.Stretch(40f, 0f, 14f, 0f);
        text.Wrap = false;
        // Shown until the menu writes a balance through the returned text.
        text.Content = "0";
        return text;
    }

    private static void BuildDragon(RectTransform root, UserJoinMenu menu)
    {
        var area = Rect(root.Node, "Dragon").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(PREVIEW_WIDTH, PREVIEW_HEIGHT));
        menu._dragonPreviewWidget = DragonPreviewWidget.Create(area.Node, "Main menu dragon");
        // The menu gets the area as well as the preview widget inside it, so the preview can be
        // placed through its container.
        menu._dragonContainer = area;

        var customize = Rect(root.Node, "Customize").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, CUSTOMIZATION_Y), new Vector2(SIDE_BUTTON_WIDTH, SIDE_BUTTON_HEIGHT));
        MakeButton(customize, Secondary, CUSTOMIZE_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(menu.OnCustomizationButtonClick);
        menu._customizationButton = customize;
    }

    private static void BuildLeftButtons(RectTransform root, UserJoinMenu menu)
    {
        // The 4 is the number of SideButton calls below and must change with them. The height of 4
        // × 58 = 232 holds four buttons and three gaps (220) with one gap to spare. The pivot is
        // at half height, so LEFT_BUTTONS_Y places the column's middle.
        var column = Rect(root.Node, "LeftButtons").Anchor(new Vector2(0f, 0f), new Vector2(MARGIN, LEFT_BUTTONS_Y), new Vector2(SIDE_BUTTON_WIDTH, 4 * (SIDE_BUTTON_HEIGHT + 12f)), new Vector2(0f, 0.5f));
        var layout = column.Node.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ChildForceExpandWidth = true;
        // Keeps the spare height from being shared out among the buttons, which stay at their
        // preferred 46 units.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        SideButton(column.Node, "Options", OPTIONS_KEY, menu.OnOptionsButtonClick);
        SideButton(column.Node, "Profile", PROFILE_KEY, menu.OnProfileButtonClick);
        SideButton(column.Node, "Leaderboard", LEADERBOARD_KEY, menu.OnLeaderboardButtonClick);
        // The only side button whose rect is kept, because the badge is attached to it.
        var mail = SideButton(column.Node, "Mail", MAIL_KEY, menu.OnMailClick);

        // The badge: a red disc with the count at the button's right end; the count's parent is the badge.
        var badge = Rect(mail.Node, "Badge").Anchor(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(30f), new Vector2(1f, 0.5f));
        var disc = badge.Node.AddComponent<Image>();
        disc.Sprite = UISprites.Circle(60);
        disc.Color = Badge;
        disc.RaycastTarget = false;
        var count = Label(badge.Node, "Count", HINT_FONT_SIZE, Ink, TextAnchor.MiddleCenter);
        count.RectTransform.Stretch();
        count.Wrap = false;
        // Starts hidden, with no count written yet; whatever shows the badge has to set the number
        // too.
        badge.Node.SetActive(false);
        // The menu receives only the label and has to reach the badge through its parent, so no
        // node may be put between the two.
        menu._newMailCounter = count;
        menu._leftButtons = column;

        var google = Rect(root.Node, "Google").Anchor(new Vector2(0f, 0f), new Vector2(MARGIN, MARGIN), new Vector2(SIDE_BUTTON_WIDTH, SIDE_BUTTON_HEIGHT), new Vector2(0f, 0f));
        MakeButton(google, Secondary, GOOGLE_KEY, BUTTON_FONT_SIZE - 2).OnClick.AddListener(menu.OnGoogleAuth);
        // Off from the start. The menu gets the node itself and can switch the whole button on
        // when signing in is offered.
        google.Node.SetActive(false);
        menu._googleSignInButton = google.Node;
    }

    private static RectTransform SideButton(Node column, string name, string key, Action onClick)
    {
        var rect = Rect(column, name);
        rect.SizeDelta = new Vector2(SIDE_BUTTON_WIDTH, SIDE_BUTTON_HEIGHT);
        var layout = rect.Node.AddComponent<LayoutElement>();
        // Only the height is given, because the column stretches its children to its own width.
        layout.PreferredHeight = SIDE_BUTTON_HEIGHT;
        MakeButton(rect, Secondary, key, BUTTON_FONT_SIZE).OnClick.AddListener(onClick);
        return rect;
    }

    private static void BuildRight(RectTransform root, UserJoinMenu menu)
    {
        // Its lower edge is at 28 + 10 = 38, the same as the "Play" button's.
        var shop = Rect(root.Node, "Shop").Anchor(new Vector2(1f, 0f), new Vector2(-MARGIN, MARGIN + 10f), new Vector2(SIDE_BUTTON_WIDTH, SIDE_BUTTON_HEIGHT + 10f), new Vector2(1f, 0f));
        MakeButton(shop, Warm, SHOP_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(menu.OnShopButtonClick);
        menu._chestContainer = OfferArea(root.Node, "Chests", CHESTS_Y);
        // One row height and a gap of 24 below the chests: 401 - 130 - 24 = 247. The chest row
        // spans 336 to 466 and the head row 182 to 312, both above the shop button, which ends at
        // 94.
        menu._headContainer = OfferArea(root.Node, "Heads", CHESTS_Y - OFFER_AREA_HEIGHT - 24f);
        menu._openChest = MenuOffer("Menu chest", costIcon: true);
        // A free chest has no price in coins, so its card leaves the coin out and gives the text
        // the full width.
        menu._buyChest = MenuOffer("Menu free chest", costIcon: false);
        menu._discountHead = MenuOffer("Menu head", costIcon: true);
    }

    /// <summary>
    /// With both spacers and gaps of 10, three cards take 300 + 2 + 40 = 342 of the area's 440
    /// units; four would take 452 and overflow.
    /// </summary>
    public const float MENU_OFFER_WIDTH = 100f;
    public const float MENU_OFFER_HEIGHT = 124f;

    /// <summary>A small offer card of the menu: the picture over its cost; the whole card is the button.</summary>
    private static Template MenuOffer(string name, bool costIcon) => new(name, root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(MENU_OFFER_WIDTH, MENU_OFFER_HEIGHT);
        var layout = root.AddComponent<LayoutElement>();
        layout.PreferredWidth = MENU_OFFER_WIDTH;
        layout.PreferredHeight = MENU_OFFER_HEIGHT;
        var back = Panel(root, HudButton, BUTTON_RADIUS);
        // The card's back is the surface that is clicked. The pictures on top switch their own
        // raycasts off, so a press on them still counts for the card.
        back.RaycastTarget = true;
        var widget = root.AddComponent<ShopItemWidget>();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = back;
        button.Colors = Pressable;
        // The widget sits on the same node as the button, so each card's click goes to its own
        // widget.
        button.OnClick.AddListener(widget.OnClick);
        // Centred 44 below the top, so the picture covers 8 to 80. The cost pill begins 124 - 36 =
        // 88 below the top, which leaves 8 units between them.
        var icon = Rect(root, "Icon").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(72f), new Vector2(0.5f, 0.5f)).Node.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        widget._icon = icon;
        var cost = Rect(root, "Cost").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(MENU_OFFER_WIDTH - 14f, 28f), new Vector2(0.5f, 0f));
        Panel(cost.Node, ShopLayouts.CostBack, BUTTON_RADIUS);
        var text = Label(cost.Node, "Text", HINT_FONT_SIZE + 2, Ink, TextAnchor.MiddleCenter);
        text.Wrap = false;
        // With a coin the text starts at 26, just past the coin's end at 6 + 18 = 24. Without one,
        // equal insets of 4 keep it centred on the pill.
        text.RectTransform.Stretch(costIcon ? 26f : 4f, 0f, 4f, 0f);
        widget._cost = text;
        widget._costPill = cost.Node;
        if (costIcon)
        {
            // Made only for cards with a coin; on the others _costIcon is not assigned here, so
            // the widget must not count on it.
            var coin = Rect(cost.Node, "CoinIcon").Anchor(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(18f), new Vector2(0f, 0.5f)).Node.AddComponent<Image>();
            coin.Sprite = ShopPictures.CoinIcon;
            coin.PreserveAspect = true;
            coin.RaycastTarget = false;
            widget._costIcon = coin;
        }

        // Anchored to the top right corner and pushed 8 units out both ways, so it overhangs the
        // card's edge.
        var badge = Rect(root, "Discount").Anchor(Vector2.One, new Vector2(8f, 8f), new Vector2(40f), Vector2.One).Node.AddComponent<Image>();
        badge.RaycastTarget = false;
        widget._discountImage = badge;
        widget._discountsSprite = ShopPictures.DiscountBadges;
        // Hidden until a discount is to be shown; the image has no sprite of its own yet, only the
        // set handed to the widget above.
        badge.Node.SetActive(false);
    });

    /// <summary>A row of offers at the right, between two fixed ends (spacers), as the menu fills it.</summary>
    private static RectTransform OfferArea(Node root, string name, float y)
    {
        // The pivot is at the right edge and half height, so y is the row's middle and the right
        // margin stays fixed whatever the width.
        var area = Rect(root, name).Anchor(new Vector2(1f, 0f), new Vector2(-MARGIN, y), new Vector2(OFFER_AREA_WIDTH, OFFER_AREA_HEIGHT), new Vector2(1f, 0.5f));
        var row = area.Node.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.Spacing = 10f;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // Both spacers exist before any offer does. A card simply added as the last child would
        // land after "End", so offers must be inserted between the two.
        foreach (var end in (string[])["Start", "End"])
        {
            var spacer = Rect(area.Node, end);
            spacer.SizeDelta = new Vector2(1f, 1f);
            spacer.Node.AddComponent<LayoutElement>().PreferredWidth = 1f;
        }

        return area;
    }

    private static ModeWindow BuildModeWindow(Node canvas)
    {
        // The card grows by 64 units per mode: four modes give 196 + 4 × 64 = 452. The 54 + 10
        // step must match the one that places the buttons below.
        var (node, body) = Modal(canvas, "ModeWindow", MODE_TITLE_KEY, size: new Vector2(CARD_WIDTH, 196f + (Modes.Length * (MODE_BUTTON_HEIGHT + 10f))));
        var window = node.AddComponent<ModeWindow>();
        // The back button belongs to the card, not the body, and the card is found as the body's
        // direct parent. This relies on Modal nesting them that way, as a missing parent or
        // RectTransform would fail here.
        var card = body.Node.Parent!.GetComponent<RectTransform>()!;
        for (var i = 0; i < Modes.Length; i++)
        {
            // A local copy for the click handler. The loop variable i is shared by all its
            // closures and would be Modes.Length, out of range, by the time of a click.
            var mode = Modes[i];
            // Slots hang from the body's top in steps of 64: 0, -64, -128, -192.
            var slot = Rect(body.Node, mode.ToString()).Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -i * (MODE_BUTTON_HEIGHT + 10f)), new Vector2(MODE_BUTTON_WIDTH, MODE_BUTTON_HEIGHT), new Vector2(0.5f, 1f));
            var button = MakeButton(slot, i == 0 ? Accent : Secondary, MODE_KEY_PREFIX + mode, BUTTON_FONT_SIZE);
            button.OnClick.AddListener(() => window.ClickToMode(mode));
            // The accent colour and DefaultButton go with position, not with a particular mode, so
            // reordering Modes changes which mode is the default.
            if (i == 0)
            {
                button.Node.AddComponent<DefaultButton>();
            }
        }

        var back = Rect(card.Node, "Back").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, CARD_PADDING), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        MakeButton(back, Secondary, MODE_BACK_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.BackButtonClick);
        return window;
    }
}
