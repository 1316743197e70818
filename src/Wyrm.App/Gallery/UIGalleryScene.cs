/*
 * Assembles the gallery's node tree in code; once Build returns, the attached listeners and the
 * GalleryDriver component keep it moving. Build loads the text tables, makes the event system,
 * canvas and driver, then adds a header and three columns. The card methods fill the columns from
 * small factories such as Row, MakeButton, Segment, Label and Rect. The driver is the state they
 * share: cards hand it the status text, the timer ring, the boost bar and the field to focus, and
 * listeners write to the status line through its Report. Report drops messages until ButtonsCard
 * has supplied that text, so that card is built first.
 */
using System.Globalization;
using System.Numerics;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;
using Wyrm.Engine.UI.Layout;
using Wyrm.Engine.UI.Widgets;
using Texts = Wyrm.Engine.Localization.Localization;

namespace Wyrm.App.Gallery;

/// <summary>
/// Every widget of the UI toolkit on one screen, labelled in English and Russian, working with the
/// mouse, the wheel and the keyboard: buttons, toggles and a toggle group, sliders, text fields,
/// images of each kind (sliced, filled, raw from PNG bytes), a scrolled grid in a mask, wrapped,
/// bold-tagged and best-fit text, and texts that follow the language switch in the header.
/// </summary>
internal static class UIGalleryScene
{
    /// <summary>
    /// Relative to the program's own folder; LoadTexts joins it to AppContext.BaseDirectory.
    /// </summary>
    public const string TableFolder = "assets/gallery";

    /// <summary>
    /// Three columns, two gaps and the 24 left margin make 24 + 3 × 400 + 2 × 20 = 1264, which has
    /// to stay within the canvas's reference width. ScrollCard's content width of 364 is this value
    /// less the card's two insets of 18, so change them together.
    /// </summary>
    private const float ColumnWidth = 400f;
    private const float Gap = 20f;
    /// <summary>
    /// Distance from the top of the screen to the columns: the header's 64 plus a gap of 20.
    /// </summary>
    private const float Top = 84f;

    /// <summary>
    /// ImagesCard also paints the middle of the timer with this colour, so the ring looks hollow
    /// only while both use the same value.
    /// </summary>
    private static readonly Color Card = Color.FromBytes(30, 37, 56);
    private static readonly Color CardEdge = Color.FromBytes(44, 53, 78);
    private static readonly Color Accent = Color.FromBytes(86, 128, 255);
    private static readonly Color Secondary = Color.FromBytes(58, 68, 98);
    /// <summary>
    /// Light, unlike the other backgrounds, which is why MakeField picks its own dark text and
    /// caret colours instead of Ink.
    /// </summary>
    private static readonly Color Field = Color.FromBytes(236, 240, 250);
    private static readonly Color Ink = Color.FromBytes(232, 236, 246);
    private static readonly Color Muted = Color.FromBytes(150, 162, 190);
    private static readonly Color Warm = Color.FromBytes(255, 176, 64);
    private static readonly Color Good = Color.FromBytes(84, 204, 140);

    /// <summary>
    /// Expects UIScreen to hold the window's size already, because the canvas scaling below is
    /// computed from it; DesktopApp sets it before building a scene. Everything hangs under one
    /// root node of the given scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Comes first so that the tables are loaded by the time LocalizationCard attaches its
        // keys.
        LoadTexts();
        var root = new Node("UIGallery", scene: scene);
        var events = new Node("EventSystem", root).AddComponent<EventSystem>();
        EngineInputBridge.Install(events);

        var canvas = new Node("Canvas", root).AddComponent<Canvas>();
        var screen = canvas.Node;
        // Made before the header and the cards because their listeners capture it. Its properties
        // are filled in while the cards are built, and its Start and Update skip those still null.
        var driver = screen.AddComponent<GalleryDriver>();
        driver.Canvas = canvas;
        // The driver repeats this in its Update; doing it here gives the canvas the right match
        // from the outset. With a 1280 × 720 reference, an 800 × 600 window compares 800 × 720 =
        // 576000 with 600 × 1280 = 768000, is the narrower shape and gets 0, matching by width.
        canvas.MatchWidthOrHeight = GalleryDriver.MatchToFit(canvas, UIScreen.Width, UIScreen.Height);

        Header(screen, driver);

        // The columns sit on a strip of the layout's width, centred: a window wider than 16:9 shows margins on both sides.
        var body = Rect(screen, "Body");
        // Both horizontal anchors at the middle fix the width to SizeDelta.X, while vertical
        // anchors at 0 and 1 make the strip follow the canvas's height, so its SizeDelta.Y of 0
        // means full height.
        body.AnchorMin = new Vector2(0.5f, 0);
        body.AnchorMax = new Vector2(0.5f, 1);
        body.Pivot = new Vector2(0.5f, 1);
        body.AnchoredPosition = Vector2.Zero;
        body.SizeDelta = new Vector2(canvas.ReferenceResolution.X, 0);
        // Left edge of the next column inside the strip; it steps by a column and a gap, giving
        // 24, 444 and 864.
        var x = 24f;
        var column1 = Column(body.Node, "Column1", x);
        // Supplies driver.Status, so it runs before ImagesCard, which may report a picture that
        // failed to load while the scene is still being built.
        ButtonsCard(column1, driver);
        TogglesCard(column1, driver);
        LocalizationCard(column1);

        x += ColumnWidth + Gap;
        var column2 = Column(body.Node, "Column2", x);
        SlidersCard(column2, driver);
        FieldsCard(column2, driver);
        ImagesCard(column2, driver);

        x += ColumnWidth + Gap;
        var column3 = Column(body.Node, "Column3", x);
        ScrollCard(column3, driver);
        TextCard(column3);
    }

    private static void LoadTexts()
    {
        // Both folders are resolved from the program's directory rather than the current one, so
        // starting the program from elsewhere finds the same tables.
        var folder = Path.Combine(AppContext.BaseDirectory, TableFolder);
        Texts.LoadDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "localization"));
        Texts.LoadDirectory(folder);
    }

    private static void Header(Node screen, GalleryDriver driver)
    {
        var bar = Rect(screen, "Header").Stretch(0, 720 - 64, 0, 0);
        // The anchors, pivot, position and size set from here on decide the final rectangle: a
        // strip 64 high, as wide as the canvas and hanging from its top edge. Top counts on that
        // height.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = Vector2.Zero;
        bar.SizeDelta = new Vector2(0, 64);
        bar.Node.AddComponent<Image>().Color = Color.FromBytes(24, 30, 46);

        var title = Label(bar.Node, "Title", "Wyrm UI gallery · Галерея интерфейса", 28, Ink, TextAnchor.MiddleLeft);
        // The right inset of 480 keeps the title clear of the language switch, which takes 300
        // plus a margin of 24 at that end.
        title.RectTransform.Stretch(24, 0, 480, 0);

        var switcher = Rect(bar.Node, "Language").Anchor(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(300, 40), new Vector2(1, 0.5f));
        var group = SegmentedRow(switcher.Node);
        string[] languages = [Texts.English, Texts.Russian];
        string[] names = ["English", "Русский"];
        for (var i = 0; i < languages.Length; i++)
        {
            // A fresh variable per pass for the listener to capture. The loop's i is one variable
            // shared by the closures and equals languages.Length once the loop ends, which is also
            // why the listener looks the name up with Array.IndexOf.
            var language = languages[i];
            // A tab starts on when its language is the current one; if the current language is
            // neither of the two, both are created off.
            var toggle = Segment(switcher.Node, language, names[i], 18, 0, group, Texts.CurrentLanguage == language);
            // Added after Segment has set the initial state, so building the header neither
            // switches the language nor writes to the status line.
            toggle.OnValueChanged.AddListener(isOn =>
            {
                // Picking another tab turns the former one off as well; only the tab that goes on
                // may set the language and report.
                if (isOn)
                {
                    Texts.CurrentLanguage = language;
                    driver.Report($"Language: {language} · Язык: {names[Array.IndexOf(languages, language)]}");
                }
            });
        }
    }

    /// <summary>
    /// Makes a column that hangs from the top of the strip at offset x and stacks its cards
    /// downwards.
    /// </summary>
    private static RectTransform Column(Node body, string name, float x)
    {
        var column = Rect(body, name);
        column.AnchorMin = new Vector2(0, 0);
        column.AnchorMax = new Vector2(0, 1);
        column.Pivot = new Vector2(0, 1);
        column.AnchoredPosition = new Vector2(x, -Top);
        // With vertical anchors at 0 and 1 the height is the strip's height plus this negative
        // value: at 720 it is 720 − (84 + 24) = 612, which leaves 24 free at the bottom.
        column.SizeDelta = new Vector2(ColumnWidth, -(Top + 24));
        var layout = column.Node.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = Gap;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Spare height is not spread over all cards; it goes to those that ask for it through
        // FlexibleHeight, which CardWith sets from its flexible argument.
        layout.ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>A rounded card with a title; returns the card's body, a vertical stack of rows.</summary>
    private static Node CardWith(RectTransform column, string title, float height, bool flexible = false)
    {
        var card = Rect(column.Node, title);
        var element = card.Node.AddComponent<LayoutElement>();
        // The full height of the card, title included. The rows get 68 less, 52 above and 16
        // below: a height of 176 leaves 108, enough for two rows of 44 and the spacing of 10.
        element.PreferredHeight = height;
        element.FlexibleHeight = flexible ? 1 : 0;
        // The border is a larger panel showing from behind: the inner one is inset by 1 and its
        // radius is smaller by 1 (13 against 14), so the visible edge keeps an even width round
        // the corners.
        Panel(card.Node, CardEdge, 14);
        var inner = Rect(card.Node, "Inner").Stretch(1, 1, 1, 1);
        Panel(inner.Node, Card, 13);
        var heading = Label(card.Node, "Title", title, 20, Ink, TextAnchor.UpperLeft);
        heading.RectTransform.Stretch(18, 0, 18, 14);
        // Narrows the stretched rectangle to a line at the top: 28 high, 14 below the edge, and 36
        // narrower than the card for the 18 at either side.
        heading.RectTransform.AnchorMin = new Vector2(0, 1);
        heading.RectTransform.SizeDelta = new Vector2(-36, 28);
        heading.RectTransform.Pivot = new Vector2(0.5f, 1);
        heading.RectTransform.AnchoredPosition = new Vector2(0, -14);

        // The insets run left, bottom, right, top. The title ends at 14 + 28 = 42, so 52 leaves 10
        // between it and the first row.
        var body = Rect(card.Node, "Body").Stretch(18, 16, 18, 52);
        var stack = body.Node.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 10;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandHeight = false;
        return body.Node;
    }

    /// <summary>
    /// Adds a strip of fixed height to a card's body; the width comes from the body's vertical
    /// layout. Callers put a widget or a horizontal layout into the returned rectangle.
    /// </summary>
    private static RectTransform Row(Node body, string name, float height)
    {
        var row = Rect(body, name);
        var element = row.Node.AddComponent<LayoutElement>();
        element.PreferredHeight = height;

        // A row keeps its height; spare height of a card stays below the last row.
        element.FlexibleHeight = 0;
        return row;
    }

    private static void ButtonsCard(RectTransform column, GalleryDriver driver)
    {
        var body = CardWith(column, "Buttons · Кнопки", 176);
        var row = Row(body, "Row1", 44);
        var layout = row.Node.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Captured by the listener below, so the count lives as long as the button does and starts
        // at zero with each build.
        var clicks = 0;
        var play = MakeButton(row.Node, "Play", "Play · Играть", Accent);
        // Interpolated parts are evaluated from left to right, so the increment happens before the
        // second use and both languages show the same count: 1 and 1 after the first click.
        play.OnClick.AddListener(() => driver.Report($"Play clicked {++clicks}× · Нажато «Играть»: {clicks}"));
        var shop = MakeButton(row.Node, "Shop", "Shop · Магазин", Secondary);
        shop.OnClick.AddListener(() => driver.Report("Shop clicked · Нажат «Магазин»"));

        var row2 = Row(body, "Row2", 44);
        var layout2 = row2.Node.AddComponent<HorizontalLayoutGroup>();
        layout2.Spacing = 12;
        layout2.ChildControlWidth = true;
        layout2.ChildControlHeight = true;
        // Without forced expansion the locked button stays at its preferred 170 and the status
        // text, the only flexible child, takes the rest of the row.
        layout2.ChildForceExpandWidth = false;
        var locked = MakeButton(row2.Node, "Locked", "Locked · Закрыто", Secondary);
        locked.Interactable = false;
        locked.Node.AddComponent<LayoutElement>().PreferredWidth = 170;
        var status = Label(row2.Node, "Status", "Last event · Последнее событие", 15, Muted, TextAnchor.MiddleLeft);
        var statusElement = status.Node.AddComponent<LayoutElement>();
        // A preferred width of zero keeps the message's length out of the layout: a long report
        // cannot squeeze the button. Best fit then picks a font size from 11 to 15 for the width
        // that is left.
        statusElement.PreferredWidth = 0;
        statusElement.FlexibleWidth = 1;
        status.BestFit = true;
        status.MinFontSize = 11;
        status.MaxFontSize = 15;
        // From here on Report has somewhere to write; earlier calls have no effect.
        driver.Status = status;
    }

    private static void TogglesCard(RectTransform column, GalleryDriver driver)
    {
        var body = CardWith(column, "Toggles · Переключатели", 196);
        var music = MakeCheckbox(body, "Music", "Music · Музыка", on: true);
        music.OnValueChanged.AddListener(on => driver.Report(on ? "Music on · Музыка вкл." : "Music off · Музыка выкл."));
        var sound = MakeCheckbox(body, "Sound", "Sound · Звук", on: false);
        sound.OnValueChanged.AddListener(on => driver.Report(on ? "Sound on · Звук вкл." : "Sound off · Звук выкл."));

        var row = Row(body, "Quality", 40);
        var group = SegmentedRow(row.Node);
        string[] options = ["Low · Низкое", "Medium · Среднее", "High · Высокое"];
        for (var i = 0; i < options.Length; i++)
        {
            // Declared inside the loop so that each listener reports its own option.
            var label = options[i];
            // The third option, High, starts on. The side inset of 2 keeps these longer labels off
            // the edges of their tabs.
            var toggle = Segment(row.Node, $"Option{i}", label, 14, 2, group, i == 2);
            toggle.OnValueChanged.AddListener(isOn =>
            {
                if (isOn)
                {
                    driver.Report($"Quality · Качество: {label}");
                }
            });
        }
    }

    private static void LocalizationCard(RectTransform column)
    {
        var body = CardWith(column, "Localization · Локализация", 100, flexible: true);
        (string Key, int Size, Color Color, float Height)[] lines =
        [
            ("demo_hello", 24, Warm, 32),
            ("gallery_language_line", 17, Ink, 24),
            ("gallery_play_line", 17, Ink, 24),
            ("gallery_switch_hint", 14, Muted, 40),
        ];
        foreach (var (key, size, color, height) in lines)
        {
            // The key serves as the row's node name and as the lookup key. The content starts
            // empty because LocalizedText supplies it.
            var text = Label(Row(body, key, height).Node, "Text", string.Empty, size, color, TextAnchor.UpperLeft);
            text.RectTransform.Stretch();
            text.Node.AddComponent<LocalizedText>().Key = key;
        }
    }

    private static void SlidersCard(RectTransform column, GalleryDriver driver)
    {
        var body = CardWith(column, "Sliders · Ползунки", 176);
        var volumeLabel = Label(Row(body, "VolumeLabel", 22).Node, "Text", string.Empty, 16, Muted, TextAnchor.MiddleLeft);
        volumeLabel.RectTransform.Stretch();
        var volume = MakeSlider(body, "Volume", 0, 100, 70, whole: true);
        void ShowVolume(float v) => volumeLabel.Content = $"Volume · Громкость: {v.ToString("0", CultureInfo.InvariantCulture)}%";
        // Called by hand once, since MakeSlider sets the value without notifying and the listener
        // is not attached yet; without it the label would stay empty until the first drag. The
        // size slider below does the same.
        ShowVolume(volume.Value);
        volume.OnValueChanged.AddListener(v =>
        {
            ShowVolume(v);
            driver.Report($"Volume · Громкость {v.ToString("0", CultureInfo.InvariantCulture)}%");
        });

        var sizeLabel = Label(Row(body, "SizeLabel", 22).Node, "Text", string.Empty, 16, Muted, TextAnchor.MiddleLeft);
        sizeLabel.RectTransform.Stretch();
        var size = MakeSlider(body, "Size", 1, 5, 3, whole: true);
        void ShowSize(float v) => sizeLabel.Content = $"Dragon size · Размер дракона: {v.ToString("0", CultureInfo.InvariantCulture)} / 5";
        ShowSize(size.Value);
        // Updates only its own label; unlike the volume slider it leaves the status line alone.
        size.OnValueChanged.AddListener(ShowSize);
    }

    private static void FieldsCard(RectTransform column, GalleryDriver driver)
    {
        var body = CardWith(column, "Text fields · Поля ввода", 176);
        var name = MakeField(body, "Name", "Enter a name… · Введите имя…", ContentType.Standard, 16);
        // Reports on submit and not on typing, so the status line keeps its last message while the
        // text is being edited.
        name.OnSubmit.AddListener(text => driver.Report($"Name · Имя: {text}"));
        var nick = MakeField(body, "Nick", string.Empty, ContentType.Standard, 24);
        nick.Text = "Змей Горыныч";
        nick.OnSubmit.AddListener(text => driver.Report($"Nick · Ник: {text}"));
        var password = MakeField(body, "Password", "Password · Пароль", ContentType.Password, 32);
        password.Text = "secret";
        // The driver's Start gives this field the keyboard and selects its first word: the space
        // in the text is at index 4, so the selection runs from 0 to 4.
        driver.Focus = nick;
    }

    private static void ImagesCard(RectTransform column, GalleryDriver driver)
    {
        var body = CardWith(column, "Images · Изображения", 100, flexible: true);
        var row = Row(body, "Pictures", 96);
        var layout = row.Node.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 14;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;

        // Radial fill: a round timer.
        var timer = Rect(row.Node, "Timer");
        // Equals the row's height of 96, which makes the timer's rectangle square and its circles
        // round.
        timer.Node.AddComponent<LayoutElement>().PreferredWidth = 96;
        var track = timer.Node.AddComponent<Image>();
        track.Sprite = UISprites.Circle(96);
        track.Color = Secondary;
        var fill = Rect(timer.Node, "Fill").Stretch();
        var radial = fill.Node.AddComponent<Image>();
        radial.Sprite = UISprites.Circle(96);
        radial.Color = Warm;
        radial.Type = Image.ImageType.Filled;
        radial.Fill = Image.FillMethod.Radial360;
        // Matches the label's 70% and the value the driver's countdown starts from, so nothing
        // jumps at the first update.
        radial.FillAmount = 0.7f;
        // An inset of 14 on all sides leaves 96 − 28 = 68, the size of the circle below. It covers
        // the middle of the filled disc and leaves a ring 14 thick, so it must be created after
        // the fill and before the percentage.
        var hole = Rect(timer.Node, "Hole").Stretch(14, 14, 14, 14);
        var holeImage = hole.Node.AddComponent<Image>();
        holeImage.Sprite = UISprites.Circle(68);
        holeImage.Color = Card;
        var percent = Label(timer.Node, "Percent", "70%", 18, Ink, TextAnchor.MiddleCenter);
        percent.RectTransform.Stretch();
        driver.Timer = radial;
        driver.TimerText = percent;

        // Raw image: an avatar made as PNG bytes and decoded the way a downloaded one is.
        var avatar = Rect(row.Node, "Avatar");
        avatar.Node.AddComponent<LayoutElement>().PreferredWidth = 96;
        var raw = avatar.Node.AddComponent<RawImage>();
        raw.PreserveAspect = true;
        // A picture that cannot be decoded is reported in the status line and the rest of the card
        // is still built.
        if (!raw.TryLoadImage(AvatarPng(), out var error))
        {
            driver.Report($"Avatar: {error}");
        }

        // Bars: horizontal and vertical fills over sliced rounded tracks.
        var bars = Rect(row.Node, "Bars");
        bars.Node.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var stack = bars.Node.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 8;
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandHeight = false;
        var boostLabel = Label(Rect(bars.Node, "BoostLabel").Node, "Text", "Boost · Ускорение", 14, Muted, TextAnchor.LowerLeft);
        boostLabel.RectTransform.Stretch();
        // The height belongs on the wrapper node, because that is the direct child the stack lays
        // out; the text only stretches inside it. Two labels of 18, two bars of 14 and three gaps
        // of 8 make 88 of the row's 96.
        boostLabel.Node.Parent!.AddComponent<LayoutElement>().PreferredHeight = 18;
        // The driver moves this fill's right anchor in its Update, as 0.1 + 0.45 × (1 + sin t),
        // between 0.1 and 1. The 0.45 given here holds only until then.
        driver.Boost = Bar(bars.Node, "Boost", 0.45f, Good);
        var xpLabel = Label(Rect(bars.Node, "XpLabel").Node, "Text", "Experience · Опыт", 14, Muted, TextAnchor.LowerLeft);
        xpLabel.RectTransform.Stretch();
        xpLabel.Node.Parent!.AddComponent<LayoutElement>().PreferredHeight = 18;

        // The experience bar is a horizontally filled image; the boost bar a sliced one that changes width.
        var xp = Rect(bars.Node, "Experience");
        xp.Node.AddComponent<LayoutElement>().PreferredHeight = 14;
        xp.Node.AddComponent<Image>().Color = Secondary;
        var xpFill = Rect(xp.Node, "Fill").Stretch();
        var xpImage = xpFill.Node.AddComponent<Image>();
        xpImage.Color = Accent;
        xpImage.Type = Image.ImageType.Filled;
        xpImage.Fill = Image.FillMethod.Horizontal;
        xpImage.FillAmount = 0.8f;
    }

    /// <summary>
    /// Returns the fill rather than the whole bar, so that a caller can change the amount later by
    /// moving the fill's AnchorMax.X.
    /// </summary>
    private static RectTransform Bar(Node parent, string name, float amount, Color color)
    {
        var bar = Rect(parent, name);
        bar.Node.AddComponent<LayoutElement>().PreferredHeight = 14;
        Panel(bar.Node, Secondary, 7);
        var fill = Rect(bar.Node, "Fill");
        fill.AnchorMin = Vector2.Zero;
        // With zero SizeDelta the fill's width is exactly this share of the track. An amount from
        // 0 to 1 keeps it inside.
        fill.AnchorMax = new Vector2(amount, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        Panel(fill.Node, color, 7);
        return fill;
    }

    private static void ScrollCard(RectTransform column, GalleryDriver driver)
    {
        var body = CardWith(column, "Scroll view · Прокрутка", 372);
        var view = Row(body, "View", 300);
        var viewImage = Panel(view.Node, Color.FromBytes(22, 27, 42), 10);
        // Lets the view itself take the pointer, so the gaps between tiles belong to the scrolled
        // area too.
        viewImage.RaycastTarget = true;
        view.Node.AddComponent<RectMask>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Pinned to the view's top left with a fixed width of 364. The height of 0 is only a
        // start: the ContentSizeFitter below sets it from the grid.
        var content = Rect(view.Node, "Content").Anchor(new Vector2(0, 1), Vector2.Zero, new Vector2(364, 0), new Vector2(0, 1));
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(110, 120);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding = RectOffset.All(10);
        grid.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        // Three tiles of 110 with gaps of 10 after the left padding end at 10 + 330 + 20 = 360,
        // inside the content's 364. Eighteen tiles make six rows, 6 × 120 + 5 × 10 + 2 × 10 = 790
        // high against a view of 300, so there is something to scroll.
        grid.ConstraintCount = 3;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = view;

        Color[] hues = [Warm, Good, Accent, Color.FromBytes(232, 96, 120), Color.FromBytes(170, 110, 240), Color.FromBytes(80, 200, 230)];
        for (var i = 0; i < 18; i++)
        {
            // A copy per pass, captured by the click listener; it also numbers the node, the title
            // and the price, which runs from 50 to 900.
            var n = i + 1;
            var tile = Rect(content.Node, $"Offer{n}");
            Panel(tile.Node, Secondary, 10);
            var button = tile.Node.AddComponent<Button>();
            button.OnClick.AddListener(() => driver.Report($"Offer {n} · Предложение {n}"));
            var gem = Rect(tile.Node, "Gem").Anchor(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(48, 48), new Vector2(0.5f, 1));
            var gemImage = gem.Node.AddComponent<Image>();
            gemImage.Sprite = UISprites.Circle(48);
            // Six colours repeat over eighteen tiles, so the seventh tile (i = 6) has the first
            // colour again.
            gemImage.Color = hues[i % hues.Length];
            // The gem lies over the button, so it is taken out of hit testing to leave clicks
            // there to the tile.
            gemImage.RaycastTarget = false;
            var title = Label(tile.Node, "Title", $"Pack {n}\nНабор {n}", 13, Ink, TextAnchor.MiddleCenter);
            title.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(104, 34), new Vector2(0.5f, 0));
            var price = Label(tile.Node, "Price", $"★ {n * 50}", 14, Warm, TextAnchor.MiddleCenter);
            price.RectTransform.Anchor(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(104, 20), new Vector2(0.5f, 0));
        }
    }

    private static void TextCard(RectTransform column)
    {
        var body = CardWith(column, "Text · Текст", 100, flexible: true);
        var paragraph = Label(Row(body, "Paragraph", 64).Node, "Text",
            "Wrapped text breaks at spaces. Текст переносится по словам: съешь же ещё этих мягких французских булок, да выпей чаю.",
            15, Ink, TextAnchor.UpperLeft);
        paragraph.RectTransform.Stretch();

        var richRow = Row(body, "RichText", 22);
        var richLayout = richRow.Node.AddComponent<HorizontalLayoutGroup>();
        richLayout.ChildControlWidth = true;
        richLayout.ChildControlHeight = true;
        var bold = Label(richRow.Node, "Bold", "<b>1. Горыныч 1520</b>", 15, Warm, TextAnchor.MiddleLeft);
        bold.RichText = true;
        var plain = Label(richRow.Node, "Plain", "2. Tester 980", 15, Ink, TextAnchor.MiddleLeft);
        // Has no tags, but is read with the same setting as its bold neighbour, so the two can be
        // compared side by side.
        plain.RichText = true;

        var row = Row(body, "Alignments", 24);
        var layout = row.Node.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        Label(row.Node, "Left", "Left · Слева", 14, Muted, TextAnchor.MiddleLeft);
        Label(row.Node, "Centre", "Centre · Центр", 14, Muted, TextAnchor.MiddleCenter);
        Label(row.Node, "Right", "Right · Справа", 14, Muted, TextAnchor.MiddleRight);

        var fitRow = Row(body, "BestFit", 40);
        Panel(fitRow.Node, Secondary, 8).RaycastTarget = false;
        var fit = Label(fitRow.Node, "Text", "Best fit shrinks long text · Автоподбор размера", 24, Ink, TextAnchor.MiddleCenter);
        fit.RectTransform.Stretch(8, 2, 8, 2);
        fit.BestFit = true;
        // With wrapping off the text cannot gain room by taking a second line, so best fit has to
        // lower the font size, within 8 to 24, to get it into the row.
        fit.Wrap = false;
        fit.MinFontSize = 8;
        fit.MaxFontSize = 24;
    }

    /// <summary>
    /// The panel is both the clickable area and the graphic the button tints. Callers add their
    /// listeners, and a LayoutElement where the width matters, to the result.
    /// </summary>
    private static Button MakeButton(Node parent, string name, string label, Color color)
    {
        var rt = Rect(parent, name);
        var image = Panel(rt.Node, color, 10);
        image.RaycastTarget = true;
        var button = rt.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        // Only two states differ from the defaults: highlighted goes above 1 and pressed below it,
        // with slightly more blue than red and green.
        button.Colors = ColorBlock.Default with
        {
            Highlighted = new Color(1.12f, 1.12f, 1.12f),
            Pressed = new Color(0.62f, 0.62f, 0.68f),
        };
        Label(rt.Node, "Label", label, 17, Ink, TextAnchor.MiddleCenter).RectTransform.Stretch(6, 0, 6, 0);
        return button;
    }

    private static Toggle MakeCheckbox(Node body, string name, string label, bool on)
    {
        var row = Row(body, name, 30);
        // An invisible image over the whole row takes the pointer, so a click on the label or the
        // empty space counts as well as one on the box; the box and the tick below are not raycast
        // targets.
        row.Node.AddComponent<Image>().Color = Color.Clear;
        var toggle = row.Node.AddComponent<Toggle>();
        var box = Rect(row.Node, "Box").Anchor(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(26, 26), new Vector2(0, 0.5f));
        var boxImage = Panel(box.Node, Field, 6);
        boxImage.RaycastTarget = false;
        var check = Rect(box.Node, "Check").Stretch(5, 5, 5, 5);
        var checkImage = Panel(check.Node, Accent, 3);
        checkImage.RaycastTarget = false;
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = checkImage;
        toggle.SetIsOnWithoutNotify(on);
        // The state was set without notifying, so the tick's visibility is brought into line with
        // it here.
        check.Node.SetActive(on);
        var text = Label(row.Node, "Label", label, 17, Ink, TextAnchor.MiddleLeft);
        // Clears the box: 26 wide plus a space of 12.
        text.RectTransform.Stretch(38, 0, 0, 0);
        return toggle;
    }

    /// <summary>
    /// Builds track, fill and handle and only then wires them to the slider. The result has its
    /// value but has raised no event, so callers that show the value must read it once themselves.
    /// </summary>
    private static Slider MakeSlider(Node body, string name, float min, float max, float value, bool whole)
    {
        var row = Row(body, name, 26);
        row.Node.AddComponent<Image>().Color = Color.Clear;
        var slider = row.Node.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Insets of 9 above and below leave 26 − 18 = 8 of the row, and a radius of 4 rounds the
        // ends fully. The fill area uses the same insets so that the fill lies exactly on the
        // track.
        var track = Rect(row.Node, "Track").Stretch(0, 9, 0, 9);
        Panel(track.Node, Secondary, 4).RaycastTarget = false;
        var fillArea = Rect(row.Node, "FillArea").Stretch(0, 9, 0, 9);
        var fill = Rect(fillArea.Node, "Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0.5f, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.AnchoredPosition = Vector2.Zero;
        Panel(fill.Node, Accent, 4).RaycastTarget = false;
        // The handle is placed within this narrower area, so its centre stops 11 short of either
        // end and the knob of 24 reaches only 1 past the row.
        var handleArea = Rect(row.Node, "HandleArea").Stretch(11, 0, 11, 0);
        var handle = Rect(handleArea.Node, "Handle").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24, 24), new Vector2(0.5f, 0.5f));
        // Stretches the handle over the row's height and keeps it 24 wide; PreserveAspect on the
        // knob keeps the circle round in that taller rectangle.
        handle.AnchorMin = new Vector2(0.5f, 0);
        handle.AnchorMax = new Vector2(0.5f, 1);
        handle.SizeDelta = new Vector2(24, 0);
        var knob = handle.Node.AddComponent<Image>();
        knob.Sprite = UISprites.Circle(24);
        knob.Color = Ink;
        knob.PreserveAspect = true;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = knob;
        // Comes last: the range, the whole-number rule and the two rectangles have to be in place
        // for the value to be applied to them.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    private static InputField MakeField(Node body, string name, string placeholder, ContentType type, int limit)
    {
        var row = Row(body, name, 34);
        var background = Panel(row.Node, Field, 8);
        background.RaycastTarget = true;
        var field = row.Node.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.CaretColor = Color.FromBytes(30, 40, 70);
        var area = Rect(row.Node, "TextArea").Stretch(12, 0, 12, 0);
        // Cuts off text longer than the field, so it does not run over the 12 wide margins or out
        // of the background.
        area.Node.AddComponent<RectMask>();
        var text = Label(area.Node, "Text", string.Empty, 17, Color.FromBytes(24, 30, 48), TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        field.TextComponent = text;
        // Shares the text's area, size and alignment, so the hint stands where the typed text will
        // appear.
        var hint = Label(area.Node, "Placeholder", placeholder, 17, Color.FromBytes(130, 140, 165), TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch();
        field.Placeholder = hint;
        return field;
    }

    // A strip of tabs of which one is on (the language switcher, the quality picker): its backdrop and layout.
    private static ToggleGroup SegmentedRow(Node row)
    {
        // The row must already have its size: this adds only the backdrop, the group and a layout
        // that insets the tabs by 4. Callers pass the returned group to Segment for the tabs of
        // this row.
        Panel(row, Secondary, 10);
        var group = row.AddComponent<ToggleGroup>();
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = RectOffset.All(4);
        layout.Spacing = 4;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        return group;
    }

    // One tab of a segmented row: the accent pill shows while it is on; the label is inset by `inset` at the sides.
    private static Toggle Segment(Node row, string name, string text, int fontSize, float inset, ToggleGroup group, bool isOn)
    {
        var tab = Rect(row, name);
        // Transparent but present, so the tab can still take the pointer while its pill is hidden.
        tab.Node.AddComponent<Image>().Color = Color.Clear;
        var toggle = tab.Node.AddComponent<Toggle>();
        var on = Rect(tab.Node, "On").Stretch();
        var onImage = Panel(on.Node, Accent, 8);
        toggle.Graphic = onImage;
        toggle.TargetGraphic = onImage;
        // Created after the pill so that the text is drawn over it.
        Label(tab.Node, "Label", text, fontSize, Ink, TextAnchor.MiddleCenter).RectTransform.Stretch(inset, 0, inset, 0);
        // The starting state is set silently and before the tab joins its group; callers attach
        // their listeners afterwards, so none of them hears about it.
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// The returned Image is what callers use to switch RaycastTarget or to name a widget's target
    /// graphic.
    /// </summary>
    private static Image Panel(Node node, Color color, int radius) => WindowLayouts.Panel(node, color, radius);

    /// <summary>
    /// Puts the text on a node of its own, so callers place it through its RectTransform or let a
    /// parent layout do so. Wrapping, rich text and best fit stay at the Text defaults unless a
    /// caller sets them.
    /// </summary>
    private static Text Label(Node parent, string name, string content, int size, Color color, TextAnchor alignment)
    {
        var rt = Rect(parent, name);
        var text = rt.Node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// The RectTransform is attached before anything else, so the images, layouts and widgets that
    /// callers add find it on the node.
    /// </summary>
    private static RectTransform Rect(Node parent, string name) => new Node(name, parent).AddComponent<RectTransform>();

    /// <summary>A 96×96 picture of a dragon's eye on a gradient, as PNG bytes.</summary>
    private static byte[] AvatarPng()
    {
        const int size = 96;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Dividing by size − 1 makes the first pixel 0 and the last exactly 1, so the
                // picture is symmetrical about 0.5.
                var u = x / (size - 1f);
                var v = y / (size - 1f);
                var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
                // A vertical slit: its half-width is 0.06 at the centre and shrinks with height,
                // to 0.06 × (1 − 0.3 × 1.6) ≈ 0.031 at the iris's edge, where the distance limit
                // ends it.
                var pupil = MathF.Abs(u - 0.5f) < 0.06f * (1f - (MathF.Abs(v - 0.5f) * 1.6f)) && d < 0.3f;
                var iris = d < 0.3f;
                // The results stay within a byte, so the casts below lose nothing: the iris's red
                // falls from 240 to about 150 and its green from 190 to about 115 at d = 0.3, and
                // the background peaks at 220 in blue.
                var (r, g, b) = pupil ? (20, 16, 12) : iris ? (240 - (int)(d * 300), 190 - (int)(d * 250), 40) : (40 + (int)(u * 60), 90 + (int)(v * 80), 120 + (int)(u * 100));
                // Four bytes a pixel, row after row: x = 1, y = 1 starts at (96 + 1) × 4 = 388.
                var i = ((y * size) + x) * 4;
                // Alpha cuts the square to a disc with an edge about one pixel soft: 0 from d =
                // 0.5 outwards, 1 from roughly 0.49 inwards, and at d = 0.495 it is 0.48, stored
                // as 122.
                var edge = Math.Clamp((0.5f - d) * size, 0f, 1f);
                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = (byte)(edge * 255f);
            }
        }

        return ImageCodec.EncodePng(rgba, size, size);
    }
}
