/*
 * Builds the node tree of the shop and its two purchase popups in code, then hands the nodes,
 * texts and images to the window components through their fields. Build is the entry point: it
 * makes the shop root, calls the helpers for the top bar, scroll view, sections, tab bar and
 * popups, and binds button and scroll events to window methods. Offer cards and tabs are not
 * created here, only described by templates that the window receives along with the containers
 * meant for them. The class holds only constants, colours and the key list, so what one build
 * produces lives in the nodes and components it creates. Within a helper, a component has to exist
 * before its methods can be bound as listeners.
 */
using System.Numerics;
using Wyrm.Client.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Layout;
using Wyrm.Engine.UI.Widgets;
using static Wyrm.Client.SceneData.WindowLayouts;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The shop's scene: a full screen with a top bar (title, balances, close), the four sections side by side
/// in one horizontal scroll view, the tab bar along the bottom, the offer templates of each section, and
/// the purchase popups (result, confirmation) over the menus. Laid out for 1280 × 720 canvas units; every
/// text is a localisation key.
/// </summary>
public static class ShopLayouts
{
    /// <summary>
    /// Two below the purchase popups, whose canvas uses WINDOWS_SORTING_ORDER itself, so a result
    /// or confirmation covers the shop that opened it.
    /// </summary>
    public const int SORTING_ORDER = WINDOWS_SORTING_ORDER - 2;
    public const float MARGIN = 28f;
    public const float TOP_BAR_HEIGHT = 68f;
    public const float TAB_BAR_HEIGHT = 76f;
    public const float TAB_WIDTH = 220f;
    /// <summary>
    /// Leaves 10 units above and below a tab in the 76-unit bar, since the row centres its tabs
    /// vertically.
    /// </summary>
    public const float TAB_HEIGHT = 56f;
    public const float SECTION_HEADING = 52f;
    public const float SECTION_SPACING = 56f;
    public const float CARD_WIDTH = 210f;
    public const float CARD_HEIGHT = 300f;
    public const float CARD_SPACING = 18f;
    public const float COST_HEIGHT = 46f;
    public const float CURRENCY_SIZE = 28f;
    public const float POPUP_WIDTH = 460f;
    /// <summary>
    /// Height of the purchase result only; the confirmation shares POPUP_WIDTH but passes its own
    /// height of 400.
    /// </summary>
    public const float POPUP_HEIGHT = 460f;
    public const int SPARK_COUNT = 14;

    public const string TITLE_KEY = "ShopWindow.Title";
    public const string CLOSE_KEY = "ShopWindow.Close";
    /// <summary>
    /// The four tab keys serve twice: as the key of the tab and as the heading and node name of its
    /// section, so both show the same text.
    /// </summary>
    public const string COINS_TAB_KEY = "ShopWindow.Tab.Coins";
    public const string PHOENIXES_TAB_KEY = "ShopWindow.Tab.Phoenixes";
    public const string CHESTS_TAB_KEY = "ShopWindow.Tab.Chests";
    public const string HEADS_TAB_KEY = "ShopWindow.Tab.Heads";
    public const string POPUP_CLOSE_KEY = "BuyPopupWindow.Close";
    public const string CONFIRM_TITLE_KEY = "ChestConfirmWindow.Title";
    public const string CONFIRM_OK_KEY = "ChestConfirmWindow.Ok";
    public const string CONFIRM_CLOSE_KEY = "ChestConfirmWindow.Close";

    public static readonly Color Screen = Color.FromBytes(16, 20, 32, 255);
    public static readonly Color SectionBack = Color.FromBytes(26, 32, 50, 255);
    public static readonly Color CardBack = Color.FromBytes(40, 48, 74, 255);
    public static readonly Color CardEdgeColor = Color.FromBytes(78, 92, 134, 255);
    /// <summary>
    /// Shared by the cost pill on the offer cards and the buy button of the confirmation, so a
    /// change here recolours both.
    /// </summary>
    public static readonly Color CostBack = Color.FromBytes(60, 150, 90, 255);
    public static readonly Color TabBar = Color.FromBytes(24, 30, 46, 255);
    public static readonly Color TabHighlight = Color.FromBytes(255, 196, 64);

    /// <summary>Every key the shop and its popups look up.</summary>
    public static IReadOnlyList<string> TextKeys { get; } =
    [
        TITLE_KEY, CLOSE_KEY, COINS_TAB_KEY, PHOENIXES_TAB_KEY, CHESTS_TAB_KEY, HEADS_TAB_KEY, POPUP_CLOSE_KEY,
        CONFIRM_TITLE_KEY, CONFIRM_OK_KEY, CONFIRM_CLOSE_KEY,
        ShopWindow.SUCCESS_TITLE_KEY, ShopWindow.FAILURE_TITLE_KEY, ShopWindow.SUCCESS_CONGRATS_KEY, ShopWindow.FAILURE_CONGRATS_KEY, ShopWindow.OWNED_KEY,
    ];

    /// <summary>
    /// Builds the shop under <paramref name="parent"/> (its own canvas, under the small windows) and the
    /// purchase popups (a canvas over the menus), sets them on <paramref name="ui"/> and returns the shop,
    /// switched off.
    /// </summary>
    public static ShopWindow Build(Node parent, UIManager? ui = null)
    {
        // Checked before the first node is made, so a null parent leaves no half-built tree
        // behind.
        ArgumentNullException.ThrowIfNull(parent);
        var canvas = MakeCanvas(parent, "Shop", SORTING_ORDER);
        var root = Rect(canvas.Node, "ShopWindow").Stretch();
        var back = root.Node.AddComponent<Image>();
        back.Color = Screen;
        back.RaycastTarget = true;
        // Switched off before ShopWindow is added, so the component joins an inactive node while
        // its fields are still unset; the rest of this method fills them. The caller decides when
        // to switch the root on.
        root.Node.SetActive(false);
        var window = root.Node.AddComponent<ShopWindow>();

        BuildTopBar(root, window);
        var (scroll, content) = BuildScrollView(root);
        window._scrollRect = scroll;
        // The scroll position that the event passes is dropped; the window is only told that
        // something moved.
        scroll.OnValueChanged.AddListener(_ => window.OnValueChanged());

        // Pairs each tab with the rectangle of its section, next to the scroll view they lie in.
        // The pairs are added in the loop below.
        var positions = root.Node.AddComponent<ShopTabPositions>();
        positions._scrollRect = scroll;
        (string Key, Template Template, Action<Node> Set)[] sections =
        [
            (COINS_TAB_KEY, OfferTemplate("Coin offer", valueIcon: false, costIcon: false, showValue: true), n => window._coinsContainer = n),
            (PHOENIXES_TAB_KEY, OfferTemplate("Phoenix offer", valueIcon: false, costIcon: true, showValue: true), n => window._phoenixContainer = n),
            (CHESTS_TAB_KEY, OfferTemplate("Chest offer", valueIcon: true, costIcon: true, showValue: true), n => window._chestContainer = n),
            (HEADS_TAB_KEY, OfferTemplate("Head offer", valueIcon: false, costIcon: true, showValue: false), n => window._headContainer = n),
        ];
        // These indices rely on the order of the array above: 0 coins, 1 phoenixes, 2 chests, 3
        // heads. Moving an entry there without changing the index here would give a section the
        // cards of another.
        window._shopItemCoinsWidget = sections[0].Template;
        window._shopItemPhoenixWidget = sections[1].Template;
        window._shopItemChestWidget = sections[2].Template;
        window._shopItemHeadWidget = sections[3].Template;
        // Array order is also screen order: sections join the content row from left to right, and
        // tabs enter the window's list in the same sequence.
        foreach (var (key, _, set) in sections)
        {
            var (section, items) = BuildSection(content, key);
            set(items);
            // One tab object goes into both lists, so a change made to it through ShopTabPositions
            // is seen by the window as well. It starts at 0 because the sections have not been
            // laid out yet.
            var tab = new ShopNavigation(key, 0f);
            window._shopNavigation.Add(tab);
            positions._sections.Add((tab, section));
        }

        BuildTabBar(root, window);
        // The popups hang under parent and not under the shop's root, so switching the shop off
        // does not switch them off too.
        var (popup, confirm) = BuildPopups(parent);
        window._buyPopupWindow = popup;
        // Without a UIManager the shop still knows its result popup, but the confirmation is
        // registered nowhere and can be reached only through the node tree.
        if (ui is not null)
        {
            ui.ShopWindow = window;
            ui.BuyPopupWindow = popup;
            ui.ChestConfirmWindow = confirm;
        }

        return window;
    }

    private static void BuildTopBar(RectTransform root, ShopWindow window)
    {
        // Anchored to both top corners with a width delta of 0, the bar follows the screen's
        // width; the top pivot makes its 68 units hang down from the edge.
        var bar = Rect(root.Node, "TopBar");
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = Vector2.One;
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.SizeDelta = new Vector2(0f, TOP_BAR_HEIGHT);
        bar.AnchoredPosition = Vector2.Zero;
        var title = Localized(Label(bar.Node, "Title", TITLE_FONT_SIZE + 4, Ink, TextAnchor.MiddleLeft), TITLE_KEY);
        title.Wrap = false;
        title.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(MARGIN, 0f), new Vector2(260f, 44f), new Vector2(0f, 0.5f));

        // With its pivot on the right, the button covers 28 to 178 units from the bar's right
        // edge. The balances begin at 198, which leaves a gap of 20; widening the button means
        // moving them.
        var close = Rect(bar.Node, "Close").Anchor(new Vector2(1f, 0.5f), new Vector2(-MARGIN, 0f), new Vector2(150f, 44f), new Vector2(1f, 0.5f));
        MakeButton(close, Secondary, CLOSE_KEY, BUTTON_FONT_SIZE - 2).OnClick.AddListener(window.OnCloseClick);

        // The balances, right of the middle: what the user has to spend.
        var balances = Rect(bar.Node, "Balances").Anchor(new Vector2(1f, 0.5f), new Vector2(-MARGIN - 170f, 0f), new Vector2(330f, 44f), new Vector2(1f, 0.5f));
        Panel(balances.Node, TabBar, CARD_RADIUS);
        var view = balances.Node.AddComponent<BalanceView>();
        // Each balance is an icon of 28, a gap of 8 and a text of 110. From 12 the coins end at
        // 158, and from 176 the phoenixes end at 322, inside the panel's 330.
        view._coins = Balance(balances.Node, "Coins", ShopPictures.CoinIcon, 12f);
        view._phoenixes = Balance(balances.Node, "Phoenixes", ShopPictures.PhoenixIcon, 176f);
    }

    /// <summary>
    /// Places an icon and a text beside it, both measured from the parent's left edge, and returns
    /// only the text, because the amount is what changes later. No amount is written here.
    /// </summary>
    private static Text Balance(Node parent, string name, Sprite icon, float left)
    {
        var image = Rect(parent, name + "Icon").Anchor(new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(CURRENCY_SIZE), new Vector2(0f, 0.5f)).Node.AddComponent<Image>();
        image.Sprite = icon;
        image.PreserveAspect = true;
        var text = Label(parent, name, MESSAGE_FONT_SIZE, Ink, TextAnchor.MiddleLeft);
        text.Wrap = false;
        text.RectTransform.Anchor(new Vector2(0f, 0.5f), new Vector2(left + CURRENCY_SIZE + 8f, 0f), new Vector2(110f, 36f), new Vector2(0f, 0.5f));
        return text;
    }

    private static (ScrollRect Scroll, RectTransform Content) BuildScrollView(RectTransform root)
    {
        // The insets keep the view clear of both bars: at a height of 720 it gets 720 - 68 - 76 =
        // 576 units.
        var view = Rect(root.Node, "Sections").Stretch(0f, TAB_BAR_HEIGHT, 0f, TOP_BAR_HEIGHT);
        var hit = view.Node.AddComponent<Image>();
        // An invisible image that still takes the pointer, so a drag that starts in the gap
        // between two cards or sections reaches the scroll view.
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        view.Node.AddComponent<RectMask>();
        var content = Rect(view.Node, "Content");
        // Tied to the viewport's left edge over its full height. With the pivot at x = 0 the
        // content grows to the right as sections widen, and its start stays in place.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var row = content.Node.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(MARGIN, MARGIN, 20f, 20f);
        row.Spacing = SECTION_SPACING;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        // Sets the content's width from the row, which the scroll range depends on. A section with
        // three cards takes 20 + 3 × 210 + 2 × 18 + 20 = 706; four of those with three gaps of 56
        // and two margins of 28 make 3048.
        content.Node.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;

        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        return (scroll, content);
    }

    /// <summary>A section: its heading over a row that holds only offer widgets.</summary>
    private static (RectTransform Section, Node Items) BuildSection(RectTransform content, string key)
    {
        // Returns two things for two users: the outer rectangle, which marks where the section
        // lies, and the inner row, which becomes the container for its cards.
        var section = Rect(content.Node, key);
        Panel(section.Node, SectionBack, CARD_RADIUS + 4);
        var layout = section.Node.AddComponent<HorizontalLayoutGroup>();
        // The top padding of 58 reserves the heading's room: the heading starts 10 below the top,
        // is 42 high and so ends at 52, leaving 6 above the cards.
        layout.Padding = new RectOffset(20f, 20f, SECTION_HEADING + 6f, 20f);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var heading = Localized(Label(section.Node, "Heading", TITLE_FONT_SIZE - 4, Muted, TextAnchor.MiddleLeft), key);
        heading.Wrap = false;
        heading.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(24f, -10f), new Vector2(400f, SECTION_HEADING - 10f), new Vector2(0f, 1f));
        // Takes the heading out of the section's horizontal layout. Otherwise it would be placed
        // as a column to the left of the cards and would widen the section.
        heading.Node.AddComponent<LayoutElement>().IgnoreLayout = true;

        var items = Rect(section.Node, "Items");
        var row = items.Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = CARD_SPACING;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        return (section, items.Node);
    }

    /// <summary>
    /// An offer card: its picture, the amount it grants (with a coin when <paramref name="valueIcon"/>, or the
    /// currency's icon of the offer), and the cost in a pill (with a coin when <paramref name="costIcon"/>).
    /// The whole card is the button.
    /// </summary>
    internal static Template OfferTemplate(string name, bool valueIcon, bool costIcon, bool showValue) => new(name, root =>
    {
        // The flags are captured by this lambda, so one builder yields the four card kinds. The
        // widget fields that a kind has no use for stay unset, and ShopItemWidget has to cope with
        // that.
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(CARD_WIDTH, CARD_HEIGHT);
        var layout = root.AddComponent<LayoutElement>();
        // The items row controls the size of its children and reads it from here; a SizeDelta
        // alone would be overwritten by the layout.
        layout.PreferredWidth = CARD_WIDTH;
        layout.PreferredHeight = CARD_HEIGHT;
        // The edge panel fills the card and the inner one lies 2 units inside it, which leaves a
        // thin border. The edge takes the clicks and is the graphic the button tints, so pressing
        // shows on the border.
        var edge = Panel(root, CardEdgeColor, CARD_RADIUS);
        edge.RaycastTarget = true;
        // The corner radius shrinks by the same 2 units as the inset, which keeps the border
        // evenly wide around the corners.
        Panel(Rect(root, "Inner").Stretch(2f, 2f, 2f, 2f).Node, CardBack, CARD_RADIUS - 2);
        var widget = root.AddComponent<ShopItemWidget>();
        var button = root.AddComponent<Button>();
        button.TargetGraphic = edge;
        button.Colors = Pressable;
        button.OnClick.AddListener(widget.OnClick);

        // A card without an amount shows its picture in the middle of the room above the cost.
        var iconY = showValue ? -86f : -120f;
        // The offset is the picture's centre below the card's top. The cost pill takes the lowest
        // 66 of 300 units, leaving 234, so -120 is close to the middle of that room, while -86
        // makes space for the amount at -176.
        var icon = Rect(root, "Icon").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, iconY), new Vector2(ShopPictures.OFFER_SIZE), new Vector2(0.5f, 0.5f)).Node.AddComponent<Image>();
        icon.PreserveAspect = true;
        widget._icon = icon;

        // Head offers skip this block, so their widget has neither a _value nor an _iconCurrency.
        if (showValue)
        {
            var value = Label(root, "Value", TITLE_FONT_SIZE - 2, Ink, TextAnchor.MiddleCenter);
            value.Wrap = false;
            // Moved left by half an icon, 14 units, to balance the icon on the right, so that the
            // two read as one centred group.
            value.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(-CURRENCY_SIZE * 0.5f, -176f), new Vector2(CARD_WIDTH - 60f, 38f), new Vector2(0.5f, 0.5f));
            widget._value = value;
            var currency = Rect(root, "ValueIcon").Anchor(new Vector2(0.5f, 1f), new Vector2(70f, -176f), new Vector2(CURRENCY_SIZE), new Vector2(0.5f, 0.5f)).Node.AddComponent<Image>();
            currency.PreserveAspect = true;
            // A chest card always shows a coin here, so the widget is given no reference to the
            // image. For the other kinds the icon depends on the offer: it starts empty and is
            // handed over for the widget to fill.
            if (valueIcon)
            {
                currency.Sprite = ShopPictures.CoinIcon;
            }
            else
            {
                widget._iconCurrency = currency;
                currency.Sprite = null;
            }
        }

        var cost = Rect(root, "Cost").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(CARD_WIDTH - 40f, COST_HEIGHT), new Vector2(0.5f, 0f));
        Panel(cost.Node, CostBack, BUTTON_RADIUS);
        var costText = Label(cost.Node, "Text", BUTTON_FONT_SIZE + 1, Ink, TextAnchor.MiddleCenter);
        costText.Wrap = false;
        // A long price shrinks to fit the pill, down to size 12, rather than wrapping or running
        // over the edge.
        costText.BestFit = true;
        costText.MinFontSize = 12;
        costText.MaxFontSize = BUTTON_FONT_SIZE + 1;
        // The left inset is 38 beside a coin and 8 without one, so in the 170-unit pill the text
        // gets 124 or 154 units.
        costText.RectTransform.Stretch(costIcon ? CURRENCY_SIZE + 10f : 8f, 0f, 8f, 0f);
        widget._cost = costText;
        widget._costPill = cost.Node;
        // Coin offers have no coin in front of their cost, and their widget's _costIcon stays
        // unset.
        if (costIcon)
        {
            var coin = Rect(cost.Node, "CoinIcon").Anchor(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(CURRENCY_SIZE), new Vector2(0f, 0.5f)).Node.AddComponent<Image>();
            coin.Sprite = ShopPictures.CoinIcon;
            coin.PreserveAspect = true;
            widget._costIcon = coin;
        }

        // Anchor and pivot are both the top right corner, so the offset of 10 pushes the badge
        // that far out over the card's edge. It starts hidden and without a sprite; the widget
        // gets the whole set of badges.
        var badge = Rect(root, "Discount").Anchor(Vector2.One, new Vector2(10f, 10f), new Vector2(ShopPictures.BADGE_SIZE), Vector2.One).Node.AddComponent<Image>();
        widget._discountImage = badge;
        widget._discountsSprite = ShopPictures.DiscountBadges;
        badge.Node.SetActive(false);
    });

    private static void BuildTabBar(RectTransform root, ShopWindow window)
    {
        var bar = Rect(root.Node, "Tabs");
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(0f, TAB_BAR_HEIGHT);
        bar.AnchoredPosition = Vector2.Zero;
        Panel(bar.Node, TabBar, 2);
        var row = Rect(bar.Node, "Row").Stretch();
        var layout = row.Node.AddComponent<HorizontalLayoutGroup>();
        // Centres the tabs as a group: four of them take 4 × 220 + 3 × 12 = 916 of 1280 units.
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 12f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        window._bottomNavigationContainer = row.Node;
        // Container and template go to the window, which already holds the tab list filled in
        // Build. The row stays empty here.
        window._shopNavigationWidget = new Template("Shop tab", tab =>
        {
            tab.AddComponent<RectTransform>().SizeDelta = new Vector2(TAB_WIDTH, TAB_HEIGHT);
            var element = tab.AddComponent<LayoutElement>();
            element.PreferredWidth = TAB_WIDTH;
            element.PreferredHeight = TAB_HEIGHT;
            // A tab has no background of its own, so this invisible image makes its full 220 × 56
            // area clickable, not just the text.
            var hit = tab.AddComponent<Image>();
            hit.Color = Color.Clear;
            hit.RaycastTarget = true;
            var widget = tab.AddComponent<ShopNavigationWidget>();
            var button = tab.AddComponent<Button>();
            button.TargetGraphic = hit;
            button.OnClick.AddListener(widget.OnClick);
            var name = Localized(Label(tab, "Name", BUTTON_FONT_SIZE + 1, Color.White, TextAnchor.MiddleCenter), string.Empty);
            name.Wrap = false;
            // The bottom inset of 8 lifts the name's centre by 4 units, away from the underline,
            // which lies 6 to 10 units above the tab's foot.
            name.RectTransform.Stretch(0f, 8f, 0f, 0f);
            widget._name = name;
            widget._selectedColor = TabHighlight;
            var underline = Rect(tab, "Underline").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(TAB_WIDTH * 0.6f, 4f), new Vector2(0.5f, 0f));
            Panel(underline.Node, TabHighlight, 2);
            widget._underline = underline.Node;
        });
    }

    private static (BuyPopupWindow Popup, ChestConfirmWindow Confirm) BuildPopups(Node parent)
    {
        // Both popups share this canvas, and each brings its own dimmed backdrop and starts
        // switched off.
        var canvas = MakeCanvas(parent, "Purchase popups", WINDOWS_SORTING_ORDER);

        var (popupNode, card) = PopupCard(canvas.Node, "BuyPopupWindow", new Vector2(POPUP_WIDTH, POPUP_HEIGHT));
        var popup = popupNode.AddComponent<BuyPopupWindow>();
        // Made without a localisation key, unlike the confirmation's title, because the same popup
        // reports success and failure; the text is left to the window that holds _title.
        var title = Label(card.Node, "Title", TITLE_FONT_SIZE, Ink, TextAnchor.MiddleCenter);
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 14;
        title.MaxFontSize = TITLE_FONT_SIZE;
        title.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(POPUP_WIDTH - 60f, 40f), new Vector2(0.5f, 1f));
        popup._title = title;

        // The celebration under the picture: rays and sparks from its middle.
        var vfx = Rect(card.Node, "Celebration").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(ShopPictures.RAYS_SIZE), new Vector2(0.5f, 0.5f));
        var burst = vfx.Node.AddComponent<CelebrationBurst>();
        var rays = Rect(vfx.Node, "Rays").Stretch();
        var raysImage = rays.Node.AddComponent<Image>();
        raysImage.Sprite = ShopPictures.Rays;
        burst._rays = rays;
        var sparks = new Image[SPARK_COUNT];
        for (var i = 0; i < sparks.Length; i++)
        {
            // Size follows i % 3 (14, 19, 24) and colour follows i % 2, so the look repeats after
            // six sparks: number 4 is 19 units wide and yellow, number 5 is 24 and orange. All
            // start on the same point, and CelebrationBurst receives them as an array.
            var spark = Rect(vfx.Node, "Spark " + i).Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f + (i % 3 * 5f)), new Vector2(0.5f, 0.5f)).Node.AddComponent<Image>();
            spark.Sprite = ShopPictures.Spark;
            spark.Color = i % 2 == 0 ? Color.FromBytes(255, 220, 90) : Color.FromBytes(255, 140, 60);
            sparks[i] = spark;
        }

        burst._sparks = sparks;
        popup._vfx = vfx.Node;

        // Has the same centre as the celebration, 160 below the card's top. It must be created
        // after it, since later siblings are drawn over earlier ones.
        var item = Rect(card.Node, "Item").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(ShopPictures.OFFER_SIZE), new Vector2(0.5f, 0.5f)).Node.AddComponent<Image>();
        item.PreserveAspect = true;
        popup._itemImage = item;

        var congrats = Label(card.Node, "Congrats", TITLE_FONT_SIZE, BuyPopupWindow.SuccessColor, TextAnchor.MiddleCenter);
        congrats.Wrap = false;
        congrats.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(POPUP_WIDTH - 60f, 40f), new Vector2(0.5f, 1f));
        popup._congrats = congrats;

        var valueRow = Rect(card.Node, "Value").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -312f), new Vector2(240f, 40f), new Vector2(0.5f, 1f));
        // The row is handed over as one node, so that count and icon can be shown or hidden
        // together.
        popup._valueContainer = valueRow.Node;
        var count = Label(valueRow.Node, "Count", TITLE_FONT_SIZE, Ink, TextAnchor.MiddleRight);
        count.Wrap = false;
        // The count's right edge is fixed 4 units right of the middle and the icon starts at 12,
        // so longer numbers grow to the left and the gap of 8 stays the same.
        count.RectTransform.Anchor(new Vector2(0.5f, 0.5f), new Vector2(4f, 0f), new Vector2(160f, 40f), new Vector2(1f, 0.5f));
        popup._valueCount = count;
        var valueIcon = Rect(valueRow.Node, "Icon").Anchor(new Vector2(0.5f, 0.5f), new Vector2(12f, 0f), new Vector2(34f), new Vector2(0f, 0.5f)).Node.AddComponent<Image>();
        valueIcon.PreserveAspect = true;
        popup._valueIcon = valueIcon;

        var ok = Rect(card.Node, "Close").Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        var okButton = MakeButton(ok, Accent, POPUP_CLOSE_KEY, BUTTON_FONT_SIZE);
        okButton.OnClick.AddListener(popup.OnClose);
        okButton.Node.AddComponent<DefaultButton>();

        // Built the same way as the result popup, on a card 60 units lower in height.
        var (confirmNode, confirmCard) = PopupCard(canvas.Node, "ChestConfirmWindow", new Vector2(POPUP_WIDTH, 400f));
        var confirm = confirmNode.AddComponent<ChestConfirmWindow>();
        var confirmTitle = Localized(Label(confirmCard.Node, "Title", TITLE_FONT_SIZE, Ink, TextAnchor.MiddleCenter), CONFIRM_TITLE_KEY);
        confirmTitle.Wrap = false;
        confirmTitle.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(POPUP_WIDTH - 60f, 40f), new Vector2(0.5f, 1f));
        var confirmIcon = Rect(confirmCard.Node, "Icon").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(ShopPictures.OFFER_SIZE), new Vector2(0.5f, 0.5f)).Node.AddComponent<Image>();
        confirmIcon.PreserveAspect = true;
        confirm._icon = confirmIcon;
        var message = Label(confirmCard.Node, "Message", MESSAGE_FONT_SIZE, Muted, TextAnchor.MiddleCenter);
        message.BestFit = true;
        message.MinFontSize = 12;
        message.MaxFontSize = MESSAGE_FONT_SIZE;
        message.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -214f), new Vector2(POPUP_WIDTH - 60f, 60f), new Vector2(0.5f, 1f));
        confirm._message = message;

        // The right pivot puts this button 8 units left of the middle, and the left pivots below
        // put the others 8 units right of it, giving a gap of 16.
        var close = Rect(confirmCard.Node, "Close").Anchor(new Vector2(0.5f, 0f), new Vector2(-8f, 26f), new Vector2(180f, BUTTON_HEIGHT), new Vector2(1f, 0f));
        MakeButton(close, Secondary, CONFIRM_CLOSE_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(confirm.OnClose);
        var okSlot = Rect(confirmCard.Node, "Ok").Anchor(new Vector2(0.5f, 0f), new Vector2(8f, 26f), new Vector2(180f, BUTTON_HEIGHT), new Vector2(0f, 0f));
        var confirmOk = MakeButton(okSlot, Accent, CONFIRM_OK_KEY, BUTTON_FONT_SIZE);
        confirmOk.OnClick.AddListener(confirm.OnConfirmClick);
        confirmOk.Node.AddComponent<DefaultButton>();
        // Ok and Buy fill the same rectangle and both call OnConfirmClick. The window gets both
        // nodes so that it can show the one it needs; with both active they would lie on top of
        // each other.
        confirm._okButton = okSlot.Node;

        // The buy button: its text, then a coin and the cost.
        var buy = Rect(confirmCard.Node, "Buy").Anchor(new Vector2(0.5f, 0f), new Vector2(8f, 26f), new Vector2(180f, BUTTON_HEIGHT), new Vector2(0f, 0f));
        var buyButton = MakeButton(buy, CostBack, string.Empty, BUTTON_FONT_SIZE);
        buyButton.OnClick.AddListener(confirm.OnConfirmClick);
        buyButton.Node.AddComponent<DefaultButton>();
        // The popup is switched off at this point, and a search that skips inactive nodes would
        // find nothing. It also runs before the Cost label is added, so that label cannot be
        // picked up by mistake.
        var buyLabel = buy.Node.GetComponentInChildren<Text>(includeInactive: true)!;
        buyLabel.Alignment = TextAnchor.MiddleLeft;
        // The right inset of 90 keeps the text off the price: measured from the right edge, the
        // cost covers 12 to 62 and the coin 62 to 86. That leaves 76 of the 180 units for the
        // text.
        buyLabel.RectTransform.Stretch(14f, 0f, 90f, 0f);
        confirm._buttonText = buyLabel;
        var coin = Rect(buy.Node, "Coin").Anchor(new Vector2(1f, 0.5f), new Vector2(-62f, 0f), new Vector2(24f), new Vector2(1f, 0.5f)).Node.AddComponent<Image>();
        coin.Sprite = ShopPictures.CoinIcon;
        var cost = Label(buy.Node, "Cost", BUTTON_FONT_SIZE, Ink, TextAnchor.MiddleRight);
        cost.Wrap = false;
        cost.RectTransform.Anchor(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(50f, 30f), new Vector2(1f, 0.5f));
        confirm._cost = cost;
        confirm._buyButton = buy.Node;
        return (popup, confirm);
    }

    /// <summary>A switched-off popup: a dimmed screen that takes every click and a card of <paramref name="size"/> in its middle.</summary>
    private static (Node Window, RectTransform Card) PopupCard(Node canvas, string name, Vector2 size)
    {
        // The caller adds its window component to the returned node, which is already inactive by
        // then, and fills the returned card.
        var window = Rect(canvas, name).Stretch();
        window.Node.SetActive(false);
        var dim = window.Node.AddComponent<Image>();
        dim.Color = Backdrop;
        // No listener is attached to the backdrop, so a click beside the card is swallowed and
        // does not close the popup.
        dim.RaycastTarget = true;
        var card = Rect(window.Node, "Card").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Panel(card.Node, CardEdge, CARD_RADIUS);
        Panel(Rect(card.Node, "Inner").Stretch(2f, 2f, 2f, 2f).Node, Card, CARD_RADIUS - 2);
        return (window.Node, card);
    }
}
