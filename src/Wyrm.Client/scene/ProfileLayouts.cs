/*
 * Assembles two window node trees in code and hands back the components that run them. Build
 * applies the stored settings, makes one shared canvas and calls a builder for either window. A
 * builder gets its switched-off shell from Card, adds the window component, then stores controls
 * in that component's underscore fields and points their events at its handler methods. Row, Slot,
 * VolumeRow, MakeToggle, MakeField and FitOneLine do the repeated placing and styling. The class
 * keeps no changing state; what happens after a press is decided by the window and panel
 * components.
 */
using System.Numerics;
using Wyrm.Client.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;
using static Wyrm.Client.SceneData.WindowLayouts;
using Texts = Wyrm.Engine.Localization.Localization;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The profile and options windows: centred cards on their own canvas, over the menus and the HUD and under
/// the small windows. Options: sound and music rows (a switch and a volume slider each), the quality row of
/// three segments, the language drop-down, and the site, rating and back buttons. Profile: the avatar on the
/// left; on the right the name with its edit button, the path of a picture with its button, the message line,
/// and the Facebook and back buttons. Laid out for 1280 × 720 canvas units; every text is a localisation key.
/// </summary>
public static class ProfileLayouts
{
    /// <summary>
    /// One below the small windows' order, so those stay on top when both are open. Both windows
    /// built here share this one canvas.
    /// </summary>
    public const int SORTING_ORDER = WINDOWS_SORTING_ORDER - 1;
    public const float OPTIONS_WIDTH = 640f;
    public const float OPTIONS_HEIGHT = 520f;
    public const float PROFILE_WIDTH = 760f;
    public const float PROFILE_HEIGHT = 500f;
    /// <summary>
    /// Toggles in a row are 6 units lower than this, 42, which leaves 3 units above and below them.
    /// </summary>
    public const float ROW_HEIGHT = 48f;
    /// <summary>
    /// Distance from the top of one row to the top of the next, not the blank space between them:
    /// 62 - 48 leaves 14 units clear. It must stay above ROW_HEIGHT or rows overlap.
    /// </summary>
    public const float ROW_GAP = 62f;
    /// <summary>
    /// Start of the control column. The switches, the first quality segment and the language list
    /// begin at this x, so changing it moves them together.
    /// </summary>
    public const float LABEL_WIDTH = 170f;
    public const float SWITCH_WIDTH = 96f;
    /// <summary>
    /// Also sets the width of the language list, which is computed to match three segments and
    /// their two gaps.
    /// </summary>
    public const float SEGMENT_WIDTH = 130f;
    public const float AVATAR_BOX = 200f;
    public const float ENTRY_HEIGHT = 48f;
    /// <summary>
    /// Upper limit for the row labels and language entries; FitOneLine lets longer translations
    /// shrink from here.
    /// </summary>
    public const int LABEL_FONT_SIZE = 22;

    /// <summary>The project's site, opened by the options' site button (a deployment setting).</summary>
    public const string SITE_PROJECT_URL = "https://wyrm.game/";

    /// <summary>Where a desktop player rates the game (a deployment setting).</summary>
    public const string RATING_URL = "https://wyrm.game/rate";

    /// <summary>
    /// A key added here must also be entered in TextKeys by hand, since that list is written out
    /// and not gathered from the constants.
    /// </summary>
    public const string OPTIONS_TITLE_KEY = "OptionsWindow.Title";
    public const string SOUND_KEY = "OptionsWindow.Sound";
    public const string MUSIC_KEY = "OptionsWindow.Music";
    public const string ON_KEY = "OptionsWindow.On";
    public const string OFF_KEY = "OptionsWindow.Off";
    public const string QUALITY_KEY = "OptionsWindow.Quality";
    public const string QUALITY_LOW_KEY = "OptionsWindow.Quality.Low";
    public const string QUALITY_MEDIUM_KEY = "OptionsWindow.Quality.Medium";
    public const string QUALITY_HIGH_KEY = "OptionsWindow.Quality.High";
    public const string LANGUAGE_KEY = "OptionsWindow.Language";
    public const string SITE_KEY = "OptionsWindow.Site";
    public const string RATE_KEY = "OptionsWindow.Rate";
    public const string BACK_KEY = "OptionsWindow.Back";
    public const string RUSSIAN_KEY = "LanguagePanel.Russian";
    public const string ENGLISH_KEY = "LanguagePanel.English";
    public const string PROFILE_TITLE_KEY = "ProfileWindow.Title";
    public const string NAME_KEY = "ProfileWindow.Name";
    public const string EDIT_NAME_KEY = "ProfileWindow.EditName";
    public const string AVATAR_HINT_KEY = "ProfileWindow.AvatarHint";
    public const string PATH_PLACEHOLDER_KEY = "ProfileWindow.PathPlaceholder";
    public const string USE_PICTURE_KEY = "ProfileWindow.UsePicture";
    public const string FACEBOOK_KEY = "ProfileWindow.Facebook";
    public const string PROFILE_BACK_KEY = "ProfileWindow.Back";

    /// <summary>
    /// Fill of the input fields, the language frame and the avatar box. Track has the same value
    /// but colours the slider groove, so the two can be changed apart.
    /// </summary>
    public static readonly Color Field = Color.FromBytes(14, 18, 30);
    public static readonly Color Track = Color.FromBytes(14, 18, 30);
    public static readonly Color Good = Color.FromBytes(120, 220, 140);

    /// <summary>Every key the two windows look up.</summary>
    public static IReadOnlyList<string> TextKeys { get; } =
    [
        OPTIONS_TITLE_KEY, SOUND_KEY, MUSIC_KEY, ON_KEY, OFF_KEY, QUALITY_KEY, QUALITY_LOW_KEY, QUALITY_MEDIUM_KEY,
        QUALITY_HIGH_KEY, LANGUAGE_KEY, SITE_KEY, RATE_KEY, BACK_KEY, RUSSIAN_KEY, ENGLISH_KEY,
        PROFILE_TITLE_KEY, NAME_KEY, EDIT_NAME_KEY, AVATAR_HINT_KEY, PATH_PLACEHOLDER_KEY, USE_PICTURE_KEY,
        FACEBOOK_KEY, PROFILE_BACK_KEY, .. ProfileWindow.MessageKeys,
    ];

    /// <summary>
    /// Builds both windows under <paramref name="parent"/>, switched off, applies the stored sound settings and
    /// language (the texts must be loaded by then) and sets the windows on <paramref name="ui"/>.
    /// </summary>
    public static (OptionsWindow Options, ProfileWindow Profile) Build(Node parent, UIManager? ui = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Runs before any label is created, so the stored language is already in force when the
        // Localized calls below are made.
        OptionsWindow.ApplyStoredSettings();
        var canvas = MakeCanvas(parent, "Profile and options", SORTING_ORDER);
        var options = BuildOptionsWindow(canvas.Node);
        var profile = BuildProfileWindow(canvas.Node);
        // Without a UIManager the windows are still built and returned, but the caller then has to
        // keep the references itself.
        if (ui is not null)
        {
            ui.OptionsWindow = options;
            ui.ProfileWindow = profile;
        }

        return (options, profile);
    }

    /// <summary>
    /// Fills the card from the top with rows 0 to 3 (sound, music, quality, language) and pins
    /// three buttons to the bottom of the body. Row indexes must stay distinct, because they alone
    /// set the vertical place.
    /// </summary>
    private static OptionsWindow BuildOptionsWindow(Node canvas)
    {
        var (node, body, background) = Card(canvas, "OptionsWindow", OPTIONS_TITLE_KEY, new Vector2(OPTIONS_WIDTH, OPTIONS_HEIGHT));
        var window = node.AddComponent<OptionsWindow>();
        // Kept so that the window can switch its backdrop separately from the card and the
        // click-catching layer.
        window._background = background;
        window._siteProjectURL = SITE_PROJECT_URL;
        window._ratingURL = RATING_URL;

        (window._soundToggle, window._soundSlider) = VolumeRow(body, "Sound", SOUND_KEY, 0);
        // The new value is dropped: the handlers take no argument, and the window reaches the
        // controls through the fields assigned just above. Those assignments therefore belong
        // before the listeners.
        window._soundToggle.OnValueChanged.AddListener(_ => window.SoundButtonClick());
        window._soundSlider.OnValueChanged.AddListener(_ => window.OnSliderSoundChange());
        (window._musicToggle, window._musicSlider) = VolumeRow(body, "Music", MUSIC_KEY, 1);
        window._musicToggle.OnValueChanged.AddListener(_ => window.MusicButtonClick());
        window._musicSlider.OnValueChanged.AddListener(_ => window.OnSliderMusicChange());

        var quality = Row(body, "Quality", QUALITY_KEY, 2);
        // One group shared by the three segments makes them exclusive. It sits on the row node, so
        // it lives and dies with them.
        var group = quality.Node.AddComponent<ToggleGroup>();
        // The order matters: position in this array becomes the index in _qualityToggle, so 0 is
        // low, 1 is medium and 2 is high. Reordering the keys changes which level an index means.
        string[] keys = [QUALITY_LOW_KEY, QUALITY_MEDIUM_KEY, QUALITY_HIGH_KEY];
        window._qualityToggle = new Toggle[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Segments start at 170 + i × 136, which gives 170, 306 and 442; the last ends at 572.
            // The 6 units are the gap between neighbours.
            var segment = Rect(quality.Node, "Quality" + i).Anchor(
                new Vector2(0f, 0.5f), new Vector2(LABEL_WIDTH + (i * (SEGMENT_WIDTH + 6f)), 0f), new Vector2(SEGMENT_WIDTH, ROW_HEIGHT - 6f), new Vector2(0f, 0.5f));
            // The same key serves both looks, so choosing a segment changes its colours but not
            // its words.
            var toggle = MakeToggle(segment, keys[i], keys[i]);
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(_ => window.OnQualityChange());
            window._qualityToggle[i] = toggle;
        }

        BuildLanguagePanel(Row(body, "Language", LANGUAGE_KEY, 3));

        var buttons = Rect(body.Node, "Buttons").Anchor(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(OPTIONS_WIDTH - (CARD_PADDING * 2f), BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        // Width of one of three equal buttons after two gaps of 12 are taken off. The slots start
        // at 0, third + 12 and twice that, so the last one ends exactly at the right edge.
        var third = (OPTIONS_WIDTH - (CARD_PADDING * 2f) - 24f) / 3f;
        MakeButton(Slot(buttons, "Site", 0f, third), Secondary, SITE_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.OpenSiteProject);
        MakeButton(Slot(buttons, "Rate", third + 12f, third), Secondary, RATE_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.OpenEULA);
        MakeButton(Slot(buttons, "Back", (third + 12f) * 2f, third), Accent, BACK_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.BackButtonClick);
        return window;
    }

    /// <summary>
    /// Builds the drop-down as three layers in one area: a full-screen closing layer, the frame
    /// that opens the list, and the language entries. Creation order is drawing order, so the
    /// entries must come last to lie over the frame and receive their own presses.
    /// </summary>
    private static void BuildLanguagePanel(RectTransform row)
    {
        // The back layer covers the whole canvas behind the open list; tapping it closes the list.
        var area = Rect(row.Node, "LanguagePanel").Anchor(
            new Vector2(0f, 1f), new Vector2(LABEL_WIDTH, 0f), new Vector2((SEGMENT_WIDTH * 3f) + 12f, LanguagePanel.CLOSED_HEIGHT), new Vector2(0f, 1f));
        // Added before the layers because their buttons bind to its Close and Open methods. The
        // area is 402 units wide, 3 × 130 + 12, in line with the quality segments above. Its pivot
        // is at the top, so a change of height extends it downwards.
        var panel = area.Node.AddComponent<LanguagePanel>();

        // Centred on the small panel, not on the canvas, hence the generous size: it reaches 2000
        // units each way, more than the 1280 × 720 layout needs from any point in it.
        var back = Rect(area.Node, "BackScreen").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f));
        var backImage = back.Node.AddComponent<Image>();
        // Invisible, yet still a raycast target, so that a tap outside the list reaches the
        // button. It starts switched off; otherwise it would take presses meant for the rest of
        // the window.
        backImage.Color = Color.Clear;
        backImage.RaycastTarget = true;
        back.Node.AddComponent<Button>().OnClick.AddListener(panel.Close);
        back.Node.SetActive(false);

        // Stretched over the area, so the frame follows when the height of the area changes.
        var frame = Rect(area.Node, "Frame").Stretch();
        var frameImage = Panel(frame.Node, Field, BUTTON_RADIUS);
        frameImage.RaycastTarget = true;
        var opener = frame.Node.AddComponent<Button>();
        opener.TargetGraphic = frameImage;
        opener.Colors = Pressable;
        opener.OnClick.AddListener(panel.Open);

        panel._panel = area;
        panel._backScreen = back.Node;
        // The entries sit a little inside the frame, the current language on top.
        var entries = Rect(area.Node, "Entries").Stretch(6f, 0f, 6f, 10f);
        panel._langRUS = Entry(entries, "Russian", RUSSIAN_KEY, Texts.Russian, panel);
        panel._langENG = Entry(entries, "English", ENGLISH_KEY, Texts.English, panel);
    }

    /// <summary>
    /// Makes one language button, anchored to the top of the area and as wide as it. No vertical
    /// offset is set here, so the entries are not spread out by this method; the panel receives
    /// them as _langRUS and _langENG.
    /// </summary>
    private static Button Entry(RectTransform area, string name, string key, string language, LanguagePanel panel)
    {
        var entry = Rect(area.Node, name);
        entry.AnchorMin = new Vector2(0f, 1f);
        entry.AnchorMax = new Vector2(1f, 1f);
        entry.Pivot = new Vector2(0.5f, 1f);
        entry.SizeDelta = new Vector2(0f, ENTRY_HEIGHT);
        var button = MakeButton(entry, Secondary, key, LABEL_FONT_SIZE);
        // The language is captured per button, which lets both entries share one handler.
        button.OnClick.AddListener(() => panel.ClickLanguage(language));
        return button;
    }

    /// <summary>
    /// Builds a row with an on/off switch and a slider, and returns both without listeners; the
    /// caller wires them to the sound or the music handlers.
    /// </summary>
    private static (Toggle Switch, Slider Slider) VolumeRow(RectTransform body, string name, string key, int index)
    {
        var row = Row(body, name, key, index);
        var switchRect = Rect(row.Node, "Switch").Anchor(new Vector2(0f, 0.5f), new Vector2(LABEL_WIDTH, 0f), new Vector2(SWITCH_WIDTH, ROW_HEIGHT - 6f), new Vector2(0f, 0.5f));
        var toggle = MakeToggle(switchRect, OFF_KEY, ON_KEY);

        // 170 + 96 + 24 = 290, which leaves 24 units between the switch and the slider.
        var sliderLeft = LABEL_WIDTH + SWITCH_WIDTH + 24f;
        var sliderRect = Rect(row.Node, "Volume");
        sliderRect.AnchorMin = new Vector2(0f, 0.5f);
        sliderRect.AnchorMax = new Vector2(1f, 0.5f);
        sliderRect.Pivot = new Vector2(0f, 0.5f);
        // With the anchors at both sides of the row, the x size is relative: the slider is as wide
        // as the row less 304. It starts at 290 and so stops 14 units short of the right edge,
        // half the width of the knob.
        sliderRect.SizeDelta = new Vector2(-sliderLeft - 14f, 28f);
        sliderRect.AnchoredPosition = new Vector2(sliderLeft, 0f);
        // A clear image over the full 28 units of height takes the presses. The visible track is
        // inset by 9 above and below and is just 10 high, which would be hard to hit.
        var hit = sliderRect.Node.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        Panel(Rect(sliderRect.Node, "Track").Stretch(0f, 9f, 0f, 9f).Node, Track, 5);
        var fillArea = Rect(sliderRect.Node, "Fill Area").Stretch(0f, 9f, 0f, 9f);
        var fill = Rect(fillArea.Node, "Fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(1f, 1f);
        fill.SizeDelta = Vector2.Zero;
        Panel(fill.Node, Accent, 5);
        var handleArea = Rect(sliderRect.Node, "Handle Area").Stretch();
        var handle = Rect(handleArea.Node, "Handle");
        // Anchored to the left edge over the full height, so the size means 28 wide and no taller
        // than its area: 28 × 28, matching the round sprite.
        handle.AnchorMin = new Vector2(0f, 0f);
        handle.AnchorMax = new Vector2(0f, 1f);
        handle.SizeDelta = new Vector2(28f, 0f);
        var knob = handle.Node.AddComponent<Image>();
        knob.Sprite = UISprites.Circle(28);
        knob.Color = Ink;
        knob.RaycastTarget = false;
        var slider = sliderRect.Node.AddComponent<Slider>();
        slider.TargetGraphic = knob;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // From 0 to 1 in steps of 0.1 there are eleven positions, so code that reads the volume
        // sees tenths.
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Step = 0.1f;
        return (toggle, slider);
    }

    /// <summary>A toggle on <paramref name="rect"/>: the idle look with its text, and the chosen look with its own text over it.</summary>
    private static Toggle MakeToggle(RectTransform rect, string offKey, string onKey)
    {
        var back = Panel(rect.Node, Secondary, BUTTON_RADIUS);
        back.RaycastTarget = true;
        var offLabel = Localized(Label(rect.Node, "Label", BUTTON_FONT_SIZE, Muted, TextAnchor.MiddleCenter), offKey);
        offLabel.RectTransform.Stretch(6f, 0f, 6f, 0f);
        FitOneLine(offLabel, BUTTON_FONT_SIZE);
        // Created after the idle label and stretched over the whole toggle, so the chosen look is
        // drawn on top of it. Its own label is a child and moves with it.
        var chosen = Rect(rect.Node, "Chosen").Stretch();
        var chosenImage = Panel(chosen.Node, Accent, BUTTON_RADIUS);
        var onLabel = Localized(Label(chosen.Node, "Label", BUTTON_FONT_SIZE, Ink, TextAnchor.MiddleCenter), onKey);
        onLabel.RectTransform.Stretch(6f, 0f, 6f, 0f);
        FitOneLine(onLabel, BUTTON_FONT_SIZE);
        var toggle = rect.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = chosenImage;
        toggle.Colors = Pressable;
        return toggle;
    }

    /// <summary>
    /// Puts the avatar in a fixed box on the left and stacks the details at hand-set offsets from
    /// the top of the right column. Changing the height of one item means shifting those below it.
    /// </summary>
    private static ProfileWindow BuildProfileWindow(Node canvas)
    {
        // The backdrop node is discarded here, so this window gets no reference for switching it
        // off, unlike the options.
        var (node, body, _) = Card(canvas, "ProfileWindow", PROFILE_TITLE_KEY, new Vector2(PROFILE_WIDTH, PROFILE_HEIGHT));
        var window = node.AddComponent<ProfileWindow>();
        window._messageColor = Good;
        window._errorColor = Danger;

        var avatarBox = Rect(body.Node, "AvatarBox").Anchor(new Vector2(0f, 1f), new Vector2(0f, -8f), new Vector2(AVATAR_BOX), new Vector2(0f, 1f));
        Panel(avatarBox.Node, Field, CARD_RADIUS);
        var avatar = Rect(avatarBox.Node, "Avatar").Stretch(10f, 10f, 10f, 10f).Node.AddComponent<Image>();
        // The box leaves 180 × 180 units for the picture. One of 400 × 200 is shown at 180 × 90
        // instead of being stretched.
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        window._avatar = avatar;

        var left = AVATAR_BOX + 28f;
        var right = Rect(body.Node, "Details");
        right.AnchorMin = Vector2.Zero;
        right.AnchorMax = new Vector2(1f, 1f);
        right.Pivot = new Vector2(0f, 0.5f);
        right.SizeDelta = new Vector2(-left, 0f);
        right.AnchoredPosition = new Vector2(left, 0f);
        // The same width that the anchors give the Details rect, worked out as a number because
        // the items below have fixed sizes. It holds as long as Card insets the body by
        // CARD_PADDING on both sides; change the two together.
        var width = PROFILE_WIDTH - (CARD_PADDING * 2f) - left;

        var nameLabel = Localized(Label(right.Node, "NameLabel", HINT_FONT_SIZE + 2, Muted, TextAnchor.MiddleLeft), NAME_KEY);
        nameLabel.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(0f, -4f), new Vector2(width, 24f), new Vector2(0f, 1f));
        var nameRect = Rect(right.Node, "Name").Anchor(new Vector2(0f, 1f), new Vector2(0f, -30f), new Vector2(width - 130f, ROW_HEIGHT), new Vector2(0f, 1f));
        var nameField = MakeField(nameRect, string.Empty, TITLE_FONT_SIZE - 4);
        nameField.CharacterLimit = 24;
        // Leaving the field and submitting it both commit the name. If one key press raises both
        // events the handler runs twice, so EnterNewName has to bear being repeated.
        nameField.OnEndEdit.AddListener(_ => window.EnterNewName());
        nameField.OnSubmit.AddListener(_ => window.EnterNewName());
        window._nameField = nameField;
        // The field ends at width - 130 and the button starts at width - 118, a gap of 12 on the
        // same line.
        var edit = Rect(right.Node, "EditName").Anchor(new Vector2(0f, 1f), new Vector2(width - 118f, -30f), new Vector2(118f, ROW_HEIGHT), new Vector2(0f, 1f));
        MakeButton(edit, Secondary, EDIT_NAME_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.EditNameButtonClick);

        var hint = Localized(Label(right.Node, "AvatarHint", HINT_FONT_SIZE + 2, Muted, TextAnchor.UpperLeft), AVATAR_HINT_KEY);
        hint.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(0f, -98f), new Vector2(width, 44f), new Vector2(0f, 1f));
        hint.BestFit = true;
        hint.MinFontSize = 12;
        hint.MaxFontSize = HINT_FONT_SIZE + 2;
        var pathRect = Rect(right.Node, "Path").Anchor(new Vector2(0f, 1f), new Vector2(0f, -146f), new Vector2(width, ROW_HEIGHT - 4f), new Vector2(0f, 1f));
        window._pathField = MakeField(pathRect, PATH_PLACEHOLDER_KEY, MESSAGE_FONT_SIZE - 3);
        // Unlike the name, a path is not acted on when the field merely loses focus: it takes a
        // submit or the button below, which share one handler.
        window._pathField.OnSubmit.AddListener(_ => window.SelectAvatarClick());
        var use = Rect(right.Node, "UsePicture").Anchor(new Vector2(0f, 1f), new Vector2(0f, -200f), new Vector2(BUTTON_WIDTH + 40f, BUTTON_HEIGHT - 6f), new Vector2(0f, 1f));
        MakeButton(use, Secondary, USE_PICTURE_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.SelectAvatarClick);

        var message = Label(right.Node, "Message", MESSAGE_FONT_SIZE - 2, Good, TextAnchor.MiddleLeft);
        message.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(0f, -254f), new Vector2(width, 44f), new Vector2(0f, 1f));
        // The text shrinks to 12 at the least, and what still does not fit in the 44 units of
        // height is cut off, so a long message cannot run into the buttons.
        message.BestFit = true;
        message.MinFontSize = 12;
        message.MaxFontSize = MESSAGE_FONT_SIZE - 2;
        message.Truncate = true;
        window._messageText = message;
        // Localized is called here for the component it attaches. The window keeps both the Text,
        // for its colour, and the LocalizedText, for changing the message later.
        window._message = Localized(message, string.Empty).Node.GetComponent<LocalizedText>();

        var buttons = Rect(body.Node, "Buttons").Anchor(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(PROFILE_WIDTH - (CARD_PADDING * 2f), BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        MakeButton(Slot(buttons, "Facebook", 0f, BUTTON_WIDTH + 40f), Color.FromBytes(59, 89, 152), FACEBOOK_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.OnFacebookLogin);
        // Anchored and pivoted at the bottom right, so it stays at the right edge whatever the
        // width of the card, while the Facebook slot is measured from the left.
        var back = Rect(buttons.Node, "Back").Anchor(new Vector2(1f, 0f), Vector2.Zero, new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT), new Vector2(1f, 0f));
        MakeButton(back, Accent, PROFILE_BACK_KEY, BUTTON_FONT_SIZE).OnClick.AddListener(window.BackButtonClick);
        return window;
    }

    /// <summary>
    /// Makes a one-line input on the given rect, with the panel behind it as the press target.
    /// Listeners and limits are left to the caller.
    /// </summary>
    private static InputField MakeField(RectTransform rect, string placeholderKey, int fontSize)
    {
        var back = Panel(rect.Node, Field, BUTTON_RADIUS);
        back.RaycastTarget = true;
        var input = rect.Node.AddComponent<InputField>();
        input.TargetGraphic = back;
        // For an empty key no label is made and input.Placeholder is left unset.
        if (placeholderKey.Length > 0)
        {
            var placeholder = Localized(Label(rect.Node, "Placeholder", fontSize, Muted, TextAnchor.MiddleLeft), placeholderKey);
            placeholder.RectTransform.Stretch(12f, 0f, 12f, 0f);
            FitOneLine(placeholder, fontSize);
            input.Placeholder = placeholder;
        }

        var text = Label(rect.Node, "Text", fontSize, Ink, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(12f, 0f, 12f, 0f);
        text.Wrap = false;
        // Markup typed by the player is shown as plain characters instead of being interpreted.
        // The font size is also fixed here, so the text does not shrink while typing.
        text.RichText = false;
        input.TextComponent = text;
        input.CaretColor = Ink;
        return input;
    }

    /// <summary>A switched-off window: a backdrop of its own (the options show it only over the game), a click-catching layer and a card with a title.</summary>
    private static (Node Window, RectTransform Body, Node Background) Card(Node canvas, string name, string titleKey, Vector2 size)
    {
        var window = Rect(canvas, name).Stretch();
        window.Node.SetActive(false);
        // The catching layer sits on the window node and not on the backdrop, so clicks beside the
        // card are still stopped when the backdrop is switched off. That is also why the dim image
        // takes none.
        var blocker = window.Node.AddComponent<Image>();
        blocker.Color = Color.Clear;
        blocker.RaycastTarget = true;
        var background = Rect(window.Node, "Background").Stretch();
        var dim = background.Node.AddComponent<Image>();
        dim.Color = Backdrop;
        dim.RaycastTarget = false;

        var card = Rect(window.Node, "Card").Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Panel(card.Node, CardEdge, CARD_RADIUS);
        // The inset leaves a 2-unit rim of the edge colour, and the radius is 2 smaller to keep
        // the corners parallel. The class name is required: inside this class plain Card means
        // this method, not the colour.
        Panel(Rect(card.Node, "Inner").Stretch(2f, 2f, 2f, 2f).Node, WindowLayouts.Card, CARD_RADIUS - 2);
        var stripe = Rect(card.Node, "Stripe");
        stripe.AnchorMin = new Vector2(0f, 1f);
        stripe.AnchorMax = new Vector2(1f, 1f);
        stripe.Pivot = new Vector2(0.5f, 1f);
        // Inset by the padding on both sides. Measured from the card's top, the stripe covers
        // padding - 8 to padding - 4, and the title begins 8 units below it.
        stripe.SizeDelta = new Vector2(-CARD_PADDING * 2f, 4f);
        stripe.AnchoredPosition = new Vector2(0f, -CARD_PADDING + 8f);
        Panel(stripe.Node, Accent, 2);
        var title = Localized(Label(card.Node, "Title", TITLE_FONT_SIZE, Ink, TextAnchor.MiddleLeft), titleKey);
        title.RectTransform.Anchor(new Vector2(0f, 1f), new Vector2(CARD_PADDING, -CARD_PADDING - 4f), new Vector2(size.X - (CARD_PADDING * 2f), 44f), new Vector2(0f, 1f));
        FitOneLine(title, TITLE_FONT_SIZE);
        // The last inset is the top one. The title ends at padding + 48, so the extra 64 leaves 16
        // units between it and the body.
        var body = Rect(card.Node, "Body").Stretch(CARD_PADDING, CARD_PADDING, CARD_PADDING, CARD_PADDING + 64f);
        return (window.Node, body, background.Node);
    }

    /// <summary>Row <paramref name="index"/> from the body's top: its label on the left, the controls from <see cref="LABEL_WIDTH"/>.</summary>
    private static RectTransform Row(RectTransform body, string name, string key, int index)
    {
        var row = Rect(body.Node, name);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 1f);
        row.SizeDelta = new Vector2(0f, ROW_HEIGHT);
        // Rows start 8, 70, 132 and 194 units below the top of the body for indexes 0 to 3.
        // Nothing checks that a row stays clear of the buttons at the bottom, so a fifth needs a
        // taller card.
        row.AnchoredPosition = new Vector2(0f, -8f - (index * ROW_GAP));
        var label = Localized(Label(row.Node, "Label", LABEL_FONT_SIZE, Ink, TextAnchor.MiddleLeft), key);
        // Ends 12 units before the control column, so even a label that fills its width does not
        // touch the controls.
        label.RectTransform.Anchor(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(LABEL_WIDTH - 12f, ROW_HEIGHT), new Vector2(0f, 0.5f));
        FitOneLine(label, LABEL_FONT_SIZE);
        return row;
    }

    /// <summary>
    /// Places a button by its left offset from the bottom-left corner of the row. The caller works
    /// out offsets and gaps; nothing here keeps slots from overlapping.
    /// </summary>
    private static RectTransform Slot(RectTransform row, string name, float left, float width) =>
        Rect(row.Node, name).Anchor(new Vector2(0f, 0f), new Vector2(left, 0f), new Vector2(width, BUTTON_HEIGHT), new Vector2(0f, 0f));

    /// <summary>
    /// Keeps a label on one line by shrinking it from the given size down to 12, so size should not
    /// be below 12. Raycasts are turned off as well, which lets presses on the words reach the
    /// control behind them.
    /// </summary>
    private static void FitOneLine(Text text, int size)
    {
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 12;
        text.MaxFontSize = size;
        text.RaycastTarget = false;
    }
}
