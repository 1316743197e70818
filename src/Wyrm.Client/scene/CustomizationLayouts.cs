/*
 * Assembles the dragon customization screen in code, as one canvas holding a top bar, an editor
 * page, a preset page and popups. Build makes the root inactive, adds the CustomizationWindow
 * component, then passes both to the private builders, which create nodes, store them in the
 * window's fields and attach the window's methods to the buttons. The window must therefore exist
 * before any builder runs. Pieces that repeat, such as strip slots, model buttons, road map icons
 * and preset entries, are Template objects the window and its editors receive. Behaviour is left
 * to those components; only structure, sizes and wiring are decided here.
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
/// The customization screen's scene: the editor page (the dragon strip on its stage, the road map, the four
/// tabs with their panels, apply, reset, cancel and select all), the preset page, and the screen's own name,
/// delete and keep-the-changes windows; and the templates of a strip slot, a preset entry and the plus sign.
/// Laid out for 1280 × 720 canvas units; every text is a localisation key.
/// </summary>
public static class CustomizationLayouts
{
    /// <summary>
    /// Derived from the small windows' order rather than written as a number, so this screen stays
    /// beneath them if that order changes.
    /// </summary>
    public const int SORTING_ORDER = WINDOWS_SORTING_ORDER - 2;
    public const float MARGIN = 28f;
    public const float TOP_BAR_HEIGHT = 64f;
    /// <summary>
    /// Measured from the top of the screen, not of the editor page. The page already starts below
    /// the top bar, so code placing things in it uses STRIP_TOP - TOP_BAR_HEIGHT, which is 20.
    /// </summary>
    public const float STRIP_TOP = 84f;
    public const float STRIP_HEIGHT = 250f;
    public const float ROAD_MAP_HEIGHT = 18f;
    public const float ROAD_MAP_ICON = 10f;
    public const float TAB_WIDTH = 170f;
    public const float TAB_HEIGHT = 44f;
    public const float PANEL_HEIGHT = 190f;
    public const float SMALL_BUTTON_WIDTH = 150f;
    public const float SLOT_HEIGHT = 160f;
    public const float CENTRE_SIZE = 60f;
    public const float HEAD_BUTTON_SIZE = 120f;

    /// <summary>How much larger than in the arena a head shows on its button.</summary>
    public const float HEAD_MODEL_SCALE = 2.6f;
    public const float BODY_BUTTON_WIDTH = 220f;
    public const float PRESET_ENTRY_WIDTH = 250f;
    public const float PRESET_ENTRY_HEIGHT = 96f;

    /// <summary>
    /// Each key is used where its label or button is made and again in TextKeys, a list kept by
    /// hand. A new key has to be added there too, or whoever reads that list will not learn of it.
    /// </summary>
    public const string TITLE_KEY = "CustomizationWindow.Title";
    public const string PRESETS_KEY = "CustomizationWindow.Presets";
    public const string EDITOR_KEY = "CustomizationWindow.Editor";
    public const string CLOSE_KEY = "CustomizationWindow.Close";
    public const string HEAD_TAB_KEY = "CustomizationWindow.Tab.Head";
    public const string BODY_TAB_KEY = "CustomizationWindow.Tab.BodyType";
    public const string COLORS_TAB_KEY = "CustomizationWindow.Tab.Colors";
    public const string GRADIENTS_TAB_KEY = "CustomizationWindow.Tab.Gradients";
    public const string APPLY_KEY = "CustomizationWindow.Apply";
    public const string RESET_KEY = "CustomizationWindow.Reset";
    public const string CANCEL_KEY = "CustomizationWindow.Cancel";
    public const string SELECT_ALL_KEY = "CustomizationWindow.SelectAll";
    public const string HINT_KEY = "CustomizationWindow.Hint";
    public const string BODY_ADULT_KEY = "CustomizationWindow.Body.Adult";
    public const string BODY_YOUNG_KEY = "CustomizationWindow.Body.Young";
    public const string EQUIPPED_KEY = "CustomizationWindow.Equipped";
    public const string RENAME_KEY = "CustomizationWindow.Rename";
    public const string DELETE_KEY = "CustomizationWindow.Delete";
    public const string NAME_TITLE_KEY = "PresetNameWindow.Title";
    public const string NAME_CONFIRM_KEY = "PresetNameWindow.Confirm";
    public const string NAME_CLOSE_KEY = "PresetNameWindow.Close";
    public const string DELETE_TITLE_KEY = "CustomizationWindow.DeleteQuestion";
    public const string KEEP_TITLE_KEY = "CustomizationWindow.KeepQuestion";

    /// <summary>
    /// Alpha 255 makes the backdrop opaque, so nothing drawn behind the screen shows through it.
    /// </summary>
    public static readonly Color Screen = Color.FromBytes(16, 20, 32, 255);
    public static readonly Color StageBack = Color.FromBytes(34, 42, 64, 255);
    public static readonly Color TabIdle = Color.FromBytes(44, 52, 78);
    public static readonly Color TabChosen = Color.FromBytes(86, 128, 255);
    public static readonly Color TabInkIdle = Color.FromBytes(168, 178, 204);
    public static readonly Color EntryBack = Color.FromBytes(40, 48, 72);
    public static readonly Color Equipped = Color.FromBytes(120, 220, 140);

    /// <summary>Every key the screen looks up.</summary>
    public static IReadOnlyList<string> TextKeys { get; } =
    [
        TITLE_KEY, PRESETS_KEY, EDITOR_KEY, CLOSE_KEY, HEAD_TAB_KEY, BODY_TAB_KEY, COLORS_TAB_KEY, GRADIENTS_TAB_KEY,
        APPLY_KEY, RESET_KEY, CANCEL_KEY, SELECT_ALL_KEY, HINT_KEY, BODY_ADULT_KEY, BODY_YOUNG_KEY, EQUIPPED_KEY,
        RENAME_KEY, DELETE_KEY, NAME_TITLE_KEY, NAME_CONFIRM_KEY, NAME_CLOSE_KEY, DELETE_TITLE_KEY, KEEP_TITLE_KEY,
    ];

    /// <summary>The plus sign of the strip.</summary>
    public static readonly Template PlusButton = new("Plus button", root =>
    {
        // A mesh on a child node rather than a UI image, so the strip shows it as a model, like
        // the dragon's sections. The material is assigned as shared: a change made to it here
        // would reach everything else drawn with it.
        var model = new Node("Model", root);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = CustomizationMeshes.Plus;
        renderer.SharedMaterial = SnakeMaterials.Body;
    });

    /// <summary>One slot of the strip: a layout slot with a clickable centre rectangle over which its model stands.</summary>
    public static readonly Template DragonViewSlot = new("Dragon view slot", root =>
    {
        var slot = root.AddComponent<RectTransform>();
        // The strip's row controls widths but not heights, so in the strip the height comes from
        // this size while the width follows the layout element. No preferred width is set here;
        // the widget is given the layout element below.
        slot.SizeDelta = new Vector2(CENTRE_SIZE, SLOT_HEIGHT);
        var layout = root.AddComponent<LayoutElement>();
        layout.PreferredHeight = SLOT_HEIGHT;
        // A fully transparent image that still takes raycasts: it makes the whole 60 × 160 slot
        // respond to the pointer without veiling the model that stands over it.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        var centre = Rect(root, "Centre").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CENTRE_SIZE));
        var widget = root.AddComponent<DragonViewWidget>();
        widget._layoutElement = layout;
        widget._centerRect = centre;
    });

    /// <summary>
    /// Builds the screen under <paramref name="parent"/> (its own canvas, under the small windows) and returns
    /// it switched off, wired to the window manager.
    /// </summary>
    public static CustomizationWindow Build(Node parent, UIManager? ui = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The screen has a canvas of its own, so its sorting order places the whole tree at once,
        // popups included.
        var canvas = MakeCanvas(parent, "Customization", SORTING_ORDER);
        var root = Rect(canvas.Node, "CustomizationWindow").Stretch();
        var back = root.Node.AddComponent<Image>();
        back.Color = Screen;
        // The backdrop catches clicks that miss every control, so they do not fall through to
        // whatever lies under this canvas.
        back.RaycastTarget = true;

        // Made off: the window wakes with its settings in place when first shown.
        root.Node.SetActive(false);
        var window = root.Node.AddComponent<CustomizationWindow>();
        // Two colours for the tab buttons and two for their captions. TabIdle is also the colour
        // BuildEditorPage gives the buttons at first, so keep the two places the same or a tab
        // will change shade once the window recolours it.
        window._defaultColorMenu = TabIdle;
        window._defaultSelectedColorMenu = TabChosen;
        window._activeTabColor = Ink;
        window._inactiveTabColor = TabInkIdle;
        window._plusButtonTemplate = PlusButton;
        window._dragonViewWidgetTemplate = DragonViewSlot;

        // The popups come last because later siblings draw over earlier ones, and they have to
        // cover both pages and the top bar.
        BuildTopBar(root, window);
        BuildEditorPage(root, window);
        BuildPresetPage(root, window);
        BuildPopups(root, window);
        // Without a window manager the returned reference is the caller's only link to the screen.
        // In either case the root is still inactive at this point, and showing it is left to
        // others.
        if (ui is not null)
        {
            ui.CustomizationWindow = window;
        }

        return window;
    }

    /// <summary>
    /// Fills the bar shared by both pages. Its parts hang under the root and not under a page, so
    /// they stay when the window switches pages. Elements are 40 high and start 14 down, which
    /// leaves 10 units before the pages begin at 64.
    /// </summary>
    private static void BuildTopBar(RectTransform root, CustomizationWindow window)
    {
        var title = Localized(Label(root.Node, "Title", TITLE_FONT_SIZE, Ink, TextAnchor.MiddleLeft), TITLE_KEY);
        title.Wrap = false;
        title.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(MARGIN, -14f), new Vector2(300f, 40f), new Vector2(0f, 1f));
        var name = Label(root.Node, "PresetName", MESSAGE_FONT_SIZE, Muted, TextAnchor.MiddleLeft);
        name.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(MARGIN + 230f, -14f), new Vector2(420f, 40f), new Vector2(0f, 1f));
        // The preset's name is the player's own text and can be of any width, so it shrinks to
        // fit, down to size 12, instead of being localised like the title.
        name.BestFit = true;
        name.MinFontSize = 12;
        name.MaxFontSize = MESSAGE_FONT_SIZE;
        window._presetNameText = name;

        var close = Rect(root.Node, "Close").Anchor(new Vector2(1f, 1f), new Vector2(-MARGIN, -14f), new Vector2(SMALL_BUTTON_WIDTH, 40f), new Vector2(1f, 1f));
        MakeButton(close, Secondary, CLOSE_KEY, BUTTON_FONT_SIZE - 2).OnClick.AddListener(window.OnCloseClick);
        // Offset from the right edge by the margin, the close button's width and a gap: 28 + 150 +
        // 12 = 190 units. Widening SMALL_BUTTON_WIDTH moves this button along with it.
        var presets = Rect(root.Node, "PresetsButton").Anchor(new Vector2(1f, 1f), new Vector2(-MARGIN - SMALL_BUTTON_WIDTH - 12f, -14f), new Vector2(SMALL_BUTTON_WIDTH, 40f), new Vector2(1f, 1f));
        MakeButton(presets, Secondary, PRESETS_KEY, BUTTON_FONT_SIZE - 2).OnClick.AddListener(window.ShowPresetPage);
    }

    /// <summary>
    /// Stacks the page from the top down: strip, road map, tabs, panels. Each offset is built from
    /// the heights above it, so changing one height moves everything below; the bottom buttons are
    /// anchored to the lower edge instead and do not follow.
    /// </summary>
    private static void BuildEditorPage(RectTransform root, CustomizationWindow window)
    {
        // The top inset leaves room for the bar, so every vertical offset below counts from the
        // bar's lower edge.
        var page = Rect(root.Node, "EditorPage").Stretch(0f, 0f, 0f, TOP_BAR_HEIGHT);
        window._editorPage = page.Node;

        // The strip: a stage the width of the screen, with the slots laid out over it from the middle.
        var stripBack = Rect(page.Node, "StripBack").Stretch();
        stripBack.AnchorMin = new Vector2(0f, 1f);
        stripBack.AnchorMax = new Vector2(1f, 1f);
        stripBack.Pivot = new Vector2(0.5f, 1f);
        // With the anchors stretched across the width, the horizontal size is a difference from
        // the parent: -56 on a 1280 canvas gives a strip 1224 wide, with 28 free on either side.
        stripBack.SizeDelta = new Vector2(-MARGIN * 2f, STRIP_HEIGHT);
        stripBack.AnchoredPosition = new Vector2(0f, -(STRIP_TOP - TOP_BAR_HEIGHT));
        Panel(stripBack.Node, StageBack, CARD_RADIUS);
        var stageRect = Rect(stripBack.Node, "Stage").Stretch();
        var stage = ModelStage.Create(stageRect.Node, "Dragon strip");
        window._stage = stage;
        // The strip fills the same rectangle as the stage it hangs under, so slot positions and
        // the models shown for them refer to the same area.
        var strip = Rect(stageRect.Node, "Strip").Stretch();
        var row = strip.Node.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // Width is controlled but not expanded: each slot gets the width its layout element asks
        // for, and the spare room stays at both ends, keeping the dragon in the middle. Heights
        // are left alone, so slots keep their own.
        row.ChildControlWidth = true;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        strip.Node.AddComponent<StripFitter>();
        window._dragonViewContainer = strip.Node;

        // Parented to the strip's back after the stage, so the hint draws over it, 6 units above
        // the lower edge.
        var hint = Localized(Label(stripBack.Node, "Hint", HINT_FONT_SIZE, Muted, TextAnchor.MiddleCenter), HINT_KEY);
        hint.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(900f, 20f), new Vector2(0.5f, 0f));

        // Starts 20 + 250 + 8 = 278 units below the bar, which is 8 under the strip, and ends at
        // 296.
        var roadMap = Rect(page.Node, "RoadMap").Anchor(
            new Vector2(0.5f, 1f), new Vector2(0f, -(STRIP_TOP - TOP_BAR_HEIGHT) - STRIP_HEIGHT - 8f), new Vector2(900f, ROAD_MAP_HEIGHT), new Vector2(0.5f, 1f));
        var roadRow = roadMap.Node.AddComponent<HorizontalLayoutGroup>();
        roadRow.ChildAlignment = TextAnchor.MiddleCenter;
        roadRow.Spacing = 6f;
        roadRow.ChildForceExpandWidth = false;
        roadRow.ChildForceExpandHeight = false;
        window._roadMapContainer = roadMap.Node;
        window._roadMapIconTemplate = new Template("Road map icon", icon =>
        {
            icon.AddComponent<RectTransform>().SizeDelta = new Vector2(ROAD_MAP_ICON);
            var image = icon.AddComponent<Image>();
            // The sprite is requested at 20 for an icon of 10 units, twice its size, which keeps
            // the edge smooth when the canvas is scaled up. The cast applies to ROAD_MAP_ICON
            // before the doubling.
            image.Sprite = UISprites.Circle((int)ROAD_MAP_ICON * 2);
            image.RaycastTarget = false;
        });

        // The tabs, then the panel of the chosen tab under them.
        var tabsTop = STRIP_TOP - TOP_BAR_HEIGHT + STRIP_HEIGHT + ROAD_MAP_HEIGHT + 22f;
        // Keys and actions are paired by position, and the same index writes into the window's
        // button and text arrays. A new tab needs an entry in both lists, room in those arrays,
        // and a panel stored under the matching TAB_ constant below.
        string[] tabKeys = [HEAD_TAB_KEY, BODY_TAB_KEY, COLORS_TAB_KEY, GRADIENTS_TAB_KEY];
        Action[] tabActions = [window.OnHeadTabClick, window.OnBodyTypeTabClick, window.OnColorsTabClick, window.OnGradientsTabClick];
        for (var i = 0; i < tabKeys.Length; i++)
        {
            // Tabs are 170 wide with 8 between them, so they start at 28, 206, 384 and 562, and
            // the last ends at 732, well clear of select all on the right.
            var tab = Rect(page.Node, "Tab " + i).Anchor(
                new Vector2(0f, 1f), new Vector2(MARGIN + (i * (TAB_WIDTH + 8f)), -tabsTop), new Vector2(TAB_WIDTH, TAB_HEIGHT), new Vector2(0f, 1f));
            var button = MakeButton(tab, TabIdle, tabKeys[i], BUTTON_FONT_SIZE - 2);
            button.OnClick.AddListener(tabActions[i]);
            window._tabButtons[i] = button;
            // Inactive nodes must be included: the whole screen is switched off while it is being
            // built, and a search of active nodes alone could miss the caption.
            window._tabTexts[i] = tab.Node.GetComponentInChildren<Text>(includeInactive: true);
        }

        // Comes to 310 + 44 + 10 = 364, so the panels end at 554 below the bar, or 618 from the
        // top of a 720 high canvas. The 102 units left are for the bottom row of buttons.
        var panelTop = tabsTop + TAB_HEIGHT + 10f;
        var panels = Rect(page.Node, "Panels");
        panels.AnchorMin = new Vector2(0f, 1f);
        panels.AnchorMax = new Vector2(1f, 1f);
        panels.Pivot = new Vector2(0.5f, 1f);
        panels.SizeDelta = new Vector2(-MARGIN * 2f, PANEL_HEIGHT);
        panels.AnchoredPosition = new Vector2(0f, -panelTop);
        Panel(panels.Node, Card, CARD_RADIUS);
        // The four panels fill the same rectangle and none is switched off here. The window gets
        // them by tab index so that it can show the chosen one.
        window._tabPanels[CustomizationWindow.TAB_HEAD] = BuildHeadPanel(panels.Node, window);
        window._tabPanels[CustomizationWindow.TAB_BODY_TYPE] = BuildBodyTypePanel(panels.Node, window);
        window._tabPanels[CustomizationWindow.TAB_COLORS] = BuildColorsPanel(panels.Node, window);
        window._tabPanels[CustomizationWindow.TAB_GRADIENTS] = BuildGradientsPanel(panels.Node, window);

        // Apply, reset and cancel along the bottom right; select all beside the tabs.
        var apply = Rect(page.Node, "Apply").Anchor(new Vector2(1f, 0f), new Vector2(-MARGIN, MARGIN - 8f), new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(1f, 0f));
        MakeButton(apply, Accent, APPLY_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.OnApplyClick);
        window._applyButton = apply.Node;
        var reset = Rect(page.Node, "Reset").Anchor(new Vector2(1f, 0f), new Vector2(-MARGIN - BUTTON_WIDTH - 12f, MARGIN - 8f), new Vector2(SMALL_BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(1f, 0f));
        MakeButton(reset, Secondary, RESET_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.OnResetClick);
        var cancel = Rect(page.Node, "Cancel").Anchor(new Vector2(1f, 0f), new Vector2(-MARGIN - BUTTON_WIDTH - SMALL_BUTTON_WIDTH - 24f, MARGIN - 8f), new Vector2(SMALL_BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(1f, 0f));
        MakeButton(cancel, Secondary, CANCEL_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.OnCancelClick);
        // Hung from the top with the tabs' own offset and height, so it stays level with them if
        // the strip's height changes.
        var selectAll = Rect(page.Node, "SelectAll").Anchor(new Vector2(1f, 1f), new Vector2(-MARGIN, -tabsTop), new Vector2(SMALL_BUTTON_WIDTH, TAB_HEIGHT), new Vector2(1f, 1f));
        MakeButton(selectAll, Secondary, SELECT_ALL_KEY, BUTTON_FONT_SIZE - 2).OnClick.AddListener(window.OnSelectAllClick);
        window._selectAllButton = selectAll.Node;
    }

    /// <summary>
    /// The shared helper makes the row and its stage; this adds the button template. Setting it
    /// after the component is added works because the panel sits under the inactive root, so the
    /// editor has not woken yet.
    /// </summary>
    private static Node BuildHeadPanel(Node panels, CustomizationWindow window)
    {
        var (panel, editor) = ModelButtonPanel<HeadEditorWidget, HeadButtonWidget>(panels, "Head", 14f);
        editor._buttonTemplate = ModelButtonTemplate<HeadButtonWidget>("Head button", new Vector2(HEAD_BUTTON_SIZE), caption: false, HEAD_MODEL_SCALE);
        window._headEditor = editor;
        return panel;
    }

    private static Node BuildBodyTypePanel(Node panels, CustomizationWindow window)
    {
        var (panel, editor) = ModelButtonPanel<BodyTypeEditorWidget, BodyTypeButtonWidget>(panels, "BodyType", 24f);
        // Twenty units taller than a head button, to make room for the caption line, and with the
        // model at its plain scale: 220 × 140.
        editor._buttonTemplate = ModelButtonTemplate<BodyTypeButtonWidget>("Body type button", new Vector2(BODY_BUTTON_WIDTH, HEAD_BUTTON_SIZE + 20f), caption: true, 1f);
        editor._captionKeys = [BODY_ADULT_KEY, BODY_YOUNG_KEY];
        window._bodyTypeEditor = editor;
        return panel;
    }

    /// <summary>A tab's panel with a centred row of model buttons and the stage that shows their models, over them.</summary>
    private static (Node Panel, TRow Row) ModelButtonPanel<TRow, TButton>(Node panels, string name, float spacing)
        where TRow : ModelButtonRow<TButton>, new()
        where TButton : ModelButtonWidget
    {
        // An inset of 12 on each side leaves 166 of the panel's 190 in height, enough for the 120
        // high head buttons and the 140 high body buttons.
        var panel = Rect(panels, name + "Panel").Stretch(12f, 12f, 12f, 12f);
        var row = Rect(panel.Node, name + "Buttons").Stretch();
        var layout = row.Node.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = spacing;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        // Over the buttons, so their panels do not veil the models; clicks pass through it.
        var stage = ModelStage.Create(Rect(panel.Node, "Stage").Stretch().Node, name);
        // The component sits on the panel, while its buttons go under the row node it is given as
        // container. That keeps the stage out of the row's layout.
        var editor = panel.Node.AddComponent<TRow>();
        editor._container = row.Node;
        editor._stage = stage;
        return (panel.Node, editor);
    }

    private static Node BuildColorsPanel(Node panels, CustomizationWindow window)
    {
        var panel = Rect(panels, "ColorsPanel").Stretch(16f, 16f, 16f, 16f);
        window._colorsPalette = PaletteTemplates.BuildColorPalette(panel.Node);
        return panel.Node;
    }

    /// <summary>
    /// Divides the panel between a gradient track 64 high and a palette beneath it. The palette is
    /// separate from the one on the colours tab, so each keeps its own field in the window.
    /// </summary>
    private static Node BuildGradientsPanel(Node panels, CustomizationWindow window)
    {
        var panel = Rect(panels, "GradientsPanel").Stretch(16f, 16f, 16f, 16f);
        var track = Rect(panel.Node, "Track");
        track.AnchorMin = new Vector2(0f, 1f);
        track.AnchorMax = new Vector2(1f, 1f);
        track.Pivot = new Vector2(0.5f, 1f);
        track.SizeDelta = new Vector2(0f, 64f);
        track.AnchoredPosition = Vector2.Zero;
        window._gradientScroll = PaletteTemplates.BuildGradientScroll(track.Node);
        // The top inset is the track's 64 plus a gap of 10. Of the 158 units inside the panel, 84
        // remain for the palette; a taller track needs this number raised as well.
        var palette = Rect(panel.Node, "Palette").Stretch(0f, 0f, 0f, 74f);
        window._gradientsPalette = PaletteTemplates.BuildColorPalette(palette.Node);
        return panel.Node;
    }

    /// <summary>A rounded button whose model stands over its middle, with an optional caption under it.</summary>
    private static Template ModelButtonTemplate<T>(string name, Vector2 size, bool caption, float modelScale)
        where T : ModelButtonWidget, new() => new(name, root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        var layout = root.AddComponent<LayoutElement>();
        // The preferred size repeats the rectangle's own, so the button keeps its shape when a
        // layout group reads the element instead of the rectangle.
        layout.PreferredWidth = size.X;
        layout.PreferredHeight = size.Y;
        // Added before the button, because the click listener is bound to this instance.
        var widget = root.AddComponent<T>();
        var button = MakeButton(rect, Color.FromBytes(52, 62, 92, 150), string.Empty, HINT_FONT_SIZE);
        button.OnClick.AddListener(widget.OnClick);
        var label = root.GetComponentInChildren<Text>(includeInactive: true)!;
        label.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(size.X - 12f, 20f), new Vector2(0.5f, 0f));
        widget._caption = label.Node.GetComponent<LocalizedText>();
        widget._modelRect = Rect(root, "Model").Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, caption ? 8f : 0f), new Vector2(40f));
        // Only width and height are scaled. For a head, the 40 unit rectangle at 2.6 covers 104
        // units, which stays inside the 120 unit button.
        widget._modelRect.Transform.LocalScale = new Vector3(modelScale, modelScale, 1f);
    });

    /// <summary>
    /// Builds the list of saved presets and the button that leads back to the editor. Entries are
    /// not created here: the window receives the container and the entry template.
    /// </summary>
    private static void BuildPresetPage(RectTransform root, CustomizationWindow window)
    {
        var page = Rect(root.Node, "PresetPage").Stretch(MARGIN, MARGIN, MARGIN, TOP_BAR_HEIGHT + 10f);
        // Starts switched off so that the editor page is the one visible at first; both pages take
        // up the same part of the screen.
        page.Node.SetActive(false);
        window._presetPage = page.Node;
        var editor = Rect(page.Node, "EditorButton").Anchor(new Vector2(1f, 0f), Vector2.Zero, new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(1f, 0f));
        MakeButton(editor, Accent, EDITOR_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.OpenEquipped);
        // The bottom inset keeps the grid 16 units above the editor button.
        var list = Rect(page.Node, "List").Stretch(0f, BUTTON_HEIGHT + 16f, 0f, 0f);
        var grid = list.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(PRESET_ENTRY_WIDTH, PRESET_ENTRY_HEIGHT);
        grid.Spacing = new Vector2(16f, 16f);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        // Four entries with their gaps take 4 × 250 + 3 × 16 = 1048 of the 1224 units available. A
        // fifth column would need 1314 and run off the page.
        grid.ConstraintCount = 4;
        window._presetListContainer = list.Node;
        window._presetWidgetTemplate = PresetEntry;
    }

    /// <summary>One entry of the preset page: the name, the equipped mark, rename and delete; or the plus alone.</summary>
    public static readonly Template PresetEntry = new("Preset entry", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(PRESET_ENTRY_WIDTH, PRESET_ENTRY_HEIGHT);
        var widget = root.AddComponent<PresetWidget>();
        // The panel image serves as background, as click area and as the graphic the button tints,
        // so it must accept raycasts.
        var image = Panel(root, EntryBack, BUTTON_RADIUS);
        image.RaycastTarget = true;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Pressable;
        button.OnClick.AddListener(widget.OnClick);
        var border = Rect(root, "Border").Stretch();
        border.Node.SetActive(false);
        widget._border = border.Node;

        var name = Label(root, "Name", MESSAGE_FONT_SIZE, Ink, TextAnchor.MiddleLeft);
        name.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(14f, -10f), new Vector2(PRESET_ENTRY_WIDTH - 28f, 30f), new Vector2(0f, 1f));
        // A long name first shrinks, down to size 12, and is cut off only if it still does not fit
        // the 222 unit line.
        name.BestFit = true;
        name.MinFontSize = 12;
        name.MaxFontSize = MESSAGE_FONT_SIZE;
        name.Truncate = true;
        widget._name = name;
        var equipped = Localized(Label(root, "Equipped", HINT_FONT_SIZE, Equipped, TextAnchor.MiddleLeft), EQUIPPED_KEY);
        equipped.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(14f, -40f), new Vector2(140f, 20f), new Vector2(0f, 1f));
        widget._equippedText = equipped.Node;

        // Ten units per dot, 8 for the dot and 2 for the gap: twelve dots need 118 of the 120.
        // Changing the dot size or spacing means changing this factor too.
        var dots = Rect(root, "Colors").Anchor(new Vector2(1f, 1f), new Vector2(-12f, -46f), new Vector2(PRESET_DOTS * 10f, 10f), new Vector2(1f, 0.5f));
        var dotRow = dots.Node.AddComponent<HorizontalLayoutGroup>();
        dotRow.ChildAlignment = TextAnchor.MiddleRight;
        dotRow.Spacing = 2f;
        dotRow.ChildForceExpandWidth = false;
        dotRow.ChildForceExpandHeight = false;
        // All twelve dots are made up front and added from left to right, so the widget can
        // address them by index without creating nodes.
        for (var i = 0; i < PRESET_DOTS; i++)
        {
            var dot = Rect(dots.Node, "Dot " + i);
            dot.SizeDelta = new Vector2(8f);
            var dotImage = dot.Node.AddComponent<Image>();
            dotImage.Sprite = UISprites.Circle(16);
            dotImage.RaycastTarget = false;
            widget._colorDots.Add(dotImage);
        }

        // Rename and delete sit in the lower corners, 110 wide and 10 from the edges, which leaves
        // 10 between them in a 250 wide entry. Each has its own listener, separate from the click
        // on the entry.
        var rename = Rect(root, "Rename").Anchor(new Vector2(0f, 0f), new Vector2(10f, 8f), new Vector2(110f, 30f), new Vector2(0f, 0f));
        MakeButton(rename, Secondary, RENAME_KEY, HINT_FONT_SIZE + 2).OnClick.AddListener(widget.OnRenameClick);
        widget._renameButton = rename.Node;
        var delete = Rect(root, "Delete").Anchor(new Vector2(1f, 0f), new Vector2(-10f, 8f), new Vector2(110f, 30f), new Vector2(1f, 0f));
        MakeButton(delete, Danger, DELETE_KEY, HINT_FONT_SIZE + 2).OnClick.AddListener(widget.OnDeleteClick);
        widget._deleteButton = delete.Node;

        var plus = Label(root, "Plus", 54, Ink, TextAnchor.MiddleCenter);
        plus.RectTransform.Stretch();
        // A plain sign, the same in every language, so it has no localisation key and no place in
        // TextKeys.
        plus.Content = "+";
        widget._plusLogo = plus.Node;
    });

    /// <summary>
    /// Creates the name, delete and keep-the-changes windows. The name window has a component of
    /// its own that handles its buttons; the other two come from the shared question builder. The
    /// main window holds a reference to all three.
    /// </summary>
    private static void BuildPopups(RectTransform root, CustomizationWindow window)
    {
        var (nameNode, nameBody) = Modal(root.Node, "PresetNameWindow", NAME_TITLE_KEY);
        var nameWindow = nameNode.AddComponent<PresetNameWindow>();
        var field = Rect(nameBody.Node, "Name").Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(CARD_WIDTH - (CARD_PADDING * 2f), 48f), new Vector2(0.5f, 1f));
        var fieldBack = Panel(field.Node, Color.FromBytes(14, 18, 30), BUTTON_RADIUS);
        fieldBack.RaycastTarget = true;
        var input = field.Node.AddComponent<InputField>();
        input.TargetGraphic = fieldBack;
        var text = Label(field.Node, "Text", MESSAGE_FONT_SIZE, Ink, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(12f, 0f, 12f, 0f);
        // The field is a single line: the text stays unwrapped, and the 12 unit insets keep it off
        // the rounded ends.
        text.Wrap = false;
        input.TextComponent = text;
        input.CaretColor = Ink;
        input.CharacterLimit = PRESET_NAME_LIMIT;
        nameWindow._name = input;
        var (left, right) = TwoButtons(nameBody);
        MakeButton(left, Secondary, NAME_CLOSE_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(nameWindow.OnCloseClick);
        MakeButton(right, Accent, NAME_CONFIRM_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(nameWindow.OnConfirmClick);
        window._presetNameWindow = nameWindow;
        // Deleting is given the danger colour to set it apart; the question about keeping changes
        // uses the builder's default.
        window._deleteWindow = BuildAskWindow(root.Node, "DeleteWindow", DELETE_TITLE_KEY, Danger);
        window._confirmChangesWindow = BuildAskWindow(root.Node, "ConfirmChangesWindow", KEEP_TITLE_KEY);
    }

    /// <summary>Section colours a preset entry shows, at most.</summary>
    public const int PRESET_DOTS = 12;

    /// <summary>Longest preset name the name window takes.</summary>
    public const int PRESET_NAME_LIMIT = 32;

}
