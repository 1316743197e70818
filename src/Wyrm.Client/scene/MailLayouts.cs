/*
 * Builds the mail screen's node tree in code and connects it to a MailWindow. Build makes the
 * canvas and an inactive full-screen root, puts the window component on it, then adds the title,
 * the back button, the scroll list and the empty note, handing the window the nodes it works with.
 * Row is the template for one card, which passes its two labels to a MailWidget. Build gives the
 * window this template and an empty container, and creates no rows itself.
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
/// The mail list's scene: a full screen with a top bar (title, back) and a vertically scrolling list of
/// rows, each a card with the message and its date. Laid out for 1280 × 720 canvas units.
/// </summary>
public static class MailLayouts
{
    /// <summary>
    /// One above the main menu's order (WINDOWS_SORTING_ORDER - 3) and still below the ordinary
    /// windows.
    /// </summary>
    public const int SORTING_ORDER = WINDOWS_SORTING_ORDER - 2;
    public const float MARGIN = 28f;
    public const float TOP_BAR_HEIGHT = 68f;
    public const float LIST_WIDTH = 900f;
    public const float ROW_HEIGHT = 104f;

    public const string TITLE_KEY = "MailWindow.Title";
    public const string BACK_KEY = "MailWindow.Back";
    public const string EMPTY_KEY = "MailWindow.Empty";

    public static readonly Color Screen = Color.FromBytes(16, 20, 32, 255);
    public static readonly Color RowBack = Color.FromBytes(40, 48, 74, 255);

    public static IReadOnlyList<string> TextKeys { get; } = [TITLE_KEY, BACK_KEY, EMPTY_KEY];

    /// <summary>One mail: the message on the left, wrapped, the date at the top right.</summary>
    public static readonly Template Row = new("Mail row", root =>
    {
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(LIST_WIDTH, ROW_HEIGHT);
        var element = root.AddComponent<LayoutElement>();
        // The list's column controls its children's heights, so it is this preferred height that
        // keeps a card at 104 units there.
        element.PreferredHeight = ROW_HEIGHT;
        Panel(root, RowBack, CARD_RADIUS);
        var widget = root.AddComponent<MailWidget>();
        var date = Label(root, "Date", HINT_FONT_SIZE + 2, Muted, TextAnchor.UpperRight);
        date.Wrap = false;
        date.RectTransform.Anchor(Vector2.One, new Vector2(-20f, -14f), new Vector2(160f, 24f), Vector2.One);
        widget._date = date;
        var message = Label(root, "Message", MESSAGE_FONT_SIZE - 1, Ink, TextAnchor.MiddleLeft);
        // A long message first shrinks towards size 12 and is cut off only if it still does not
        // fit.
        message.BestFit = true;
        message.MinFontSize = 12;
        message.MaxFontSize = MESSAGE_FONT_SIZE - 1;
        message.Truncate = true;
        // The right inset clears the date, which takes 20 + 160 = 180 units from the right edge,
        // and leaves a gap of 10. Widen both together.
        message.RectTransform.Stretch(22f, 12f, 190f, 12f);
        widget._message = message;
    });

    /// <summary>Builds the mail list under <paramref name="parent"/> (its own canvas) and returns it switched off, set on <paramref name="ui"/>.</summary>
    public static MailWindow Build(Node parent, UIManager? ui = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var canvas = MakeCanvas(parent, "Mail", SORTING_ORDER);
        var root = Rect(canvas.Node, "MailWindow").Stretch();
        var back = root.Node.AddComponent<Image>();
        back.Color = Screen;
        back.RaycastTarget = true;
        // Switched off before MailWindow is added, so the window's fields are filled in while its
        // node is inactive.
        root.Node.SetActive(false);
        var window = root.Node.AddComponent<MailWindow>();
        window._rowTemplate = Row;

        var title = Localized(Label(root.Node, "Title", TITLE_FONT_SIZE + 4, Ink, TextAnchor.MiddleLeft), TITLE_KEY);
        title.Wrap = false;
        title.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(MARGIN, -12f), new Vector2(300f, 44f), new Vector2(0f, 1f));
        var backSlot = Rect(root.Node, "Back").Anchor(Vector2.One, new Vector2(-MARGIN, -12f), new Vector2(150f, 44f), Vector2.One);
        MakeButton(backSlot, Secondary, BACK_KEY, BUTTON_FONT_SIZE - 2).OnClick.AddListener(window.BackButtonClick);

        // The full height between the top bar and the bottom margin, a fixed width in the middle.
        var view = Rect(root.Node, "List");
        view.AnchorMin = new Vector2(0.5f, 0f);
        view.AnchorMax = new Vector2(0.5f, 1f);
        view.Pivot = new Vector2(0.5f, 0.5f);
        // With the vertical anchors stretched, the height is the parent's minus 68 + 28, so 720
        // gives 624. The centre moves by (28 - 68) / 2 = -20, which leaves exactly 68 free above
        // and 28 below.
        view.SizeDelta = new Vector2(LIST_WIDTH, -TOP_BAR_HEIGHT - MARGIN);
        view.AnchoredPosition = new Vector2(0f, (MARGIN - TOP_BAR_HEIGHT) * 0.5f);
        var hit = view.Node.AddComponent<Image>();
        // Invisible, but still a raycast target, so the gaps between cards also receive the
        // pointer for scrolling.
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        view.Node.AddComponent<RectMask>();
        var content = Rect(view.Node, "Rows");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        // The pivot is on the top edge, so the content grows downwards as rows are added.
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var column = content.Node.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12f;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        // Takes the content's height from its rows: five need 5 × 104 + 4 × 12 = 568 units and fit
        // the 624 high view, six need 684 and scroll.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        window._rowContainer = content.Node;

        var empty = Localized(Label(root.Node, "Empty", MESSAGE_FONT_SIZE, Muted, TextAnchor.MiddleCenter), EMPTY_KEY);
        empty.RectTransform.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 40f));
        window._emptyNote = empty.Node;
        if (ui is not null)
        {
            ui.MailWindow = window;
        }

        return window;
    }
}
