using System.Numerics;
using Wyrm.Client.Backend;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.Customization;

/// <summary>
/// The screen on which the player shapes the dragon and manages presets. The editor page shows the dragon
/// laid out flat as a strip (head, one model per section colour, tail) over four tabs: head, body type,
/// colours and gradients. The preset page lists the presets with rename and delete, and a plus entry that
/// makes a new one. Every edit is made on a copy of a preset and reaches the profile store, and through it
/// the backend, only when saved. Nothing here costs anything.
/// </summary>
public sealed partial class CustomizationWindow : SimpleWindow
{
    public const float BUTTON_PLUS_SIZE = 70f;

    public const int TAB_HEAD = 0;
    public const int TAB_BODY_TYPE = 1;
    public const int TAB_COLORS = 2;
    public const int TAB_GRADIENTS = 3;

    /// <summary>Seconds of real time the plus buttons wait before they move to the new selection.</summary>
    public const float PLUS_BUTTON_DELAY = 0.5f;

    /// <summary>Sections a body keeps at least through the editor: deleting needs one more than this.</summary>
    public const int MIN_SECTIONS = 5;

    public static readonly Vector3 SCALE_SEGMENT_BODY = new(1.5f, 1.5f, 1.5f);
    public static readonly Vector3 SCALE_SOLID_BODY = new(1.5f, 1.5f, 3f);
    public static readonly Vector3 SCALE_DEFAULT = new(1.5f, 1.5f, 1.5f);
    public static readonly Vector3 OFFSET_SEGMENT_BODY = Vector3.Zero;
    public static readonly Vector3 OFFSET_SOLID_BODY = new(-12f, 0f, 0f);

    /// <summary>Models of the strip are turned this way: sideways, the head's snout to the left.</summary>
    public static readonly Quaternion ModelTurn = Transform.FromEulerDegrees(new Vector3(0f, 90f, 0f));

    // Window state.
    public List<PresetWidget> _presetWidgets = [];
    public int _currentPreset = -1;
    public PresetData? _currentPresetData;
    public int _currentHeadId = -1;
    public int _currentBodyTypeId = -1;
    public int _currentBody = 2;
    public bool _isGradientMode;
    public bool _isSelectAllMode;
    public bool _isApplyButtonActive;
    public bool firstOpen = true;
    public List<Appearance.SnakeBodyBehaviour> _bodyList = [];
    public List<DragonViewWidget> _dWLBodyList = [];
    public List<SerializableColor>? _bodyColors;
    public DragonViewWidget? _head;
    public Appearance.SnakeBodyBehaviour? _tail;
    public Appearance.SnakeBodyBehaviour? _sectionHideTail;
    public DragonViewWidget? _plusLeftButton;
    public DragonViewWidget? _plusRightButton;
    public float _scaleOfAspectRatio = 1f;

    // Set by the layout.
    public Node? _editorPage;
    public Node? _presetPage;
    public Node? _presetListContainer;
    public Template? _presetWidgetTemplate;
    public Text? _presetNameText;
    public Button?[] _tabButtons = new Button?[4];
    public Node?[] _tabPanels = new Node?[4];
    public Image?[] _tabImages = new Image?[4];
    public Text?[] _tabTexts = new Text?[4];
    public Color _defaultColorMenu = Color.White;
    public Color _defaultSelectedColorMenu = Color.White;
    public Color _activeTabColor = Color.White;
    public Color _inactiveTabColor = Color.Gray;
    public HeadEditorWidget? _headEditor;
    public BodyTypeEditorWidget? _bodyTypeEditor;
    public ColorPaletteWidget? _colorsPalette;
    public ColorPaletteWidget? _gradientsPalette;
    public GradientScroll? _gradientScroll;
    public PresetNameWindow? _presetNameWindow;
    public AskWindow? _deleteWindow;
    public AskWindow? _confirmChangesWindow;
    public Node? _applyButton;
    public Node? _selectAllButton;
    public Node? _roadMapContainer;
    public Template? _roadMapIconTemplate;
    public Node? _dragonViewContainer;
    public Template? _dragonViewWidgetTemplate;
    public Template? _plusButtonTemplate;
    public ModelStage? _stage;

    private readonly Action _onEscape;
    private bool _panelsBuilt;
    private int _shownTab = -1;
    private Color? _brushColor;
    private int _strokeFrom = -1;
    private bool _strokeStarted;

    public CustomizationWindow() => _onEscape = OnEscape;

    /// <summary>The tab shown on the editor page, or −1.</summary>
    public int ShownTab => _shownTab;

    /// <summary>Whether the editor page (rather than the preset page) is shown.</summary>
    public bool IsEditorPageShown => _editorPage?.ActiveSelf ?? false;

    /// <summary>
    /// The lerp from 3 (a 4:3 screen) down to 1 (a 21:9 screen) by t = 2.3333335 − 3.1111112 × height / width,
    /// t limited to 0..1: how much larger the strip's models are on a narrower screen.
    /// </summary>
    public static float ScaleOfAspectRatio(float width, float height)
    {
        if (width <= 0f)
        {
            return 1f;
        }

        var t = Math.Clamp(2.3333335f - (3.1111112f * height / width), 0f, 1f);
        return 3f + ((1f - 3f) * t);
    }

    /// <summary>Marks the edits as something to keep; closing asks first from now on.</summary>
    public void EnableApplyButton()
    {
        _isApplyButtonActive = true;
        if (_applyButton is { } apply)
        {
            apply.SetActive(true);
        }

        NoteEdit();
    }

    /// <summary>Shows tab <paramref name="index"/> (head, body type, colours, gradients) with what each needs.</summary>
    public void ShowTab(int index)
    {
        _shownTab = index;
        for (var i = 0; i < _tabPanels.Length; i++)
        {
            var chosen = i == index;
            if (_tabButtons[i] is { } button)
            {
                button.Interactable = !chosen;
                if (button.TargetGraphic is { } graphic)
                {
                    graphic.Color = chosen ? _defaultSelectedColorMenu : _defaultColorMenu;
                }

                // The chosen tab lies over the others.
                if (chosen)
                {
                    button.Node.SetAsLastSibling();
                }
            }

            _tabPanels[i]?.SetActive(chosen);
            if (_tabImages[i] is { } image)
            {
                image.Color = chosen ? _activeTabColor : _inactiveTabColor;
            }

            if (_tabTexts[i] is { } text)
            {
                text.Color = chosen ? _activeTabColor : _inactiveTabColor;
            }
        }

        switch (index)
        {
            case TAB_HEAD:
            case TAB_BODY_TYPE:
                _gradientScroll?.Hide();
                break;
            case TAB_COLORS:
                _selectAllButton?.SetActive(true);
                _gradientScroll?.Hide();
                _isGradientMode = false;
                RefreshColors();
                EnableApplyButton();
                break;
            case TAB_GRADIENTS:
                _selectAllButton?.SetActive(false);
                LowerAllBut(_currentBody);
                _isGradientMode = true;
                if (_currentPresetData is { } preset)
                {
                    _gradientScroll?.Show(this, preset, _currentBodyTypeId);
                }

                RefreshColors();
                EnableApplyButton();
                break;
        }
    }

    public void OnHeadTabClick() => ShowTab(TAB_HEAD);

    public void OnBodyTypeTabClick() => ShowTab(TAB_BODY_TYPE);

    public void OnColorsTabClick() => ShowTab(TAB_COLORS);

    public void OnGradientsTabClick() => ShowTab(TAB_GRADIENTS);

    /// <summary>Another head: the shown one goes and the new one takes the strip's first place.</summary>
    public void ChooseHead(int headId)
    {
        if (headId == _currentHeadId)
        {
            return;
        }

        if (_head is { } old)
        {
            DestroyWidget(old);
            _head = null;
        }

        _currentHeadId = headId;
        ShowHead();
        EnableApplyButton();
    }

    /// <summary>Another body type: the body is built again from that type's own colours, kept in the preset.</summary>
    public void ChooseBodyType(int bodyTypeId)
    {
        if (bodyTypeId == _currentBodyTypeId)
        {
            return;
        }

        _currentBodyTypeId = bodyTypeId;
        DestroyTail();
        RefreshDragonView(false, true);
        UpdateRoadMap();
        if (_shownTab == TAB_GRADIENTS && _currentPresetData is { } preset)
        {
            _gradientScroll?.Show(this, preset, _currentBodyTypeId);
        }

        EnableApplyButton();
    }

    /// <summary>
    /// Stores the edited preset as the equipped one, with the head, body type and colouring mode shown. False,
    /// with nothing stored or sent, when a colour is not one of the palette's.
    /// </summary>
    public bool Save()
    {
        if (_currentPresetData is not { } preset)
        {
            return false;
        }

        preset.IsGradient = _isGradientMode;
        preset.HeadId = _currentHeadId;
        preset.BodyId = _currentBodyTypeId;
        preset.IsEquipped = true;
        var saved = UserSettings.Save(preset);
        if (saved)
        {
            Log.Info($"Preset \"{preset.Name}\" saved (id {preset.Id}, head {preset.HeadId}, body {preset.BodyId}, {(preset.IsGradient ? "gradient" : "colours")})");
        }
        else
        {
            Log.Warning($"Preset \"{preset.Name}\" not saved: a colour is not on the palette");
        }

        EnableApplyButton();
        FlagPreview();
        return saved;
    }

    /// <summary>Apply: saves and closes; a preset that cannot be saved keeps the window open and says why.</summary>
    public void OnApplyClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        if (!Save())
        {
            UIManager.Instance?.ShowErrorWindow(SAVE_FAILED_MESSAGE);
            return;
        }

        Hide();
    }

    /// <summary>Close (and Escape): asks whether to keep the edits while there are any to keep.</summary>
    public void OnCloseClick()
    {
        if (!_isApplyButtonActive || _confirmChangesWindow is not { } confirm)
        {
            CloseWindow();
            return;
        }

        confirm.Show(string.Empty, keep =>
        {
            if (keep)
            {
                OnApplyClick();
                if (!IsShown)
                {
                    CloseWindow();
                }
            }
            else
            {
                CloseWindow();
            }
        });
    }

    /// <summary>Reset: a new default look under the same id and name; stored only when applied.</summary>
    public void OnResetClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        if (_currentPresetData is not { } preset)
        {
            return;
        }

        ClearView();
        OpenEditorPage(UserSettings.GetDefaultPreset(preset.Id, preset.Name));
    }

    /// <summary>Cancel: the view is built again from the preset: head, body type and mode go back to the preset's.</summary>
    public void OnCancelClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        if (_currentPresetData is not { } preset)
        {
            return;
        }

        ClearView();
        OpenEditorPage(preset);
    }

    public void OnSelectAllClick()
    {
        foreach (var widget in _dWLBodyList)
        {
            if (!widget.IsUp)
            {
                widget.MoveUp(true);
            }
        }

        _isSelectAllMode = true;
    }

    /// <summary>The editor page on the first equipped preset's copy (or on the current copy when none is equipped).</summary>
    public void OpenEquipped()
    {
        var presets = UserSettings.GetPresets();
        for (var i = 0; i < presets.Count; i++)
        {
            if (presets[i].IsEquipped)
            {
                _currentPreset = i;
                OpenEditorPage(PresetData.Clone(presets[i]));
                return;
            }
        }

        OpenEditorPage(_currentPresetData ?? PresetData.Clone(UserSettings.GetEquipPreset()));
    }

    /// <summary>Opens the editor page on <paramref name="preset"/>, which becomes the edited preset.</summary>
    public void OpenEditorPage(PresetData preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        _currentPresetData = preset;
        _presetPage?.SetActive(false);
        _editorPage?.SetActive(true);
        if (_presetNameText is { } name)
        {
            name.Content = preset.Name;
        }

        ClearView();
        if (!_panelsBuilt)
        {
            _panelsBuilt = true;
            BuildPanels();
        }

        _selectAllButton?.SetActive(false);
        _isSelectAllMode = false;
        ResetHistory();
        RefreshDragonView(false, false);
        UpdateRoadMap();
        ShowTab(TAB_HEAD);
    }

    protected override void Awake()
    {
        _scaleOfAspectRatio = ScaleOfAspectRatio(UIScreen.Width, UIScreen.Height);
    }

    protected override void OnDestroy() => ClearView();

    protected override void OnEnable() => InputManager.OnEscPressed += _onEscape;

    protected override void OnDisable() => InputManager.OnEscPressed -= _onEscape;

    protected override void AfterShow()
    {
        UIManager.Instance?.UserJoinMenu?.Hide();
        OpenEquipped();
        Log.Info($"Customization screen opened on \"{_currentPresetData?.Name}\"");
        if (firstOpen)
        {
            StartSequence(FirstFrame());
        }
    }

    /// <summary>Hidden, the screen gives way to the main menu.</summary>
    protected override void BeforeHide()
    {
        ClearView();
        _gradientScroll?.Hide();
        UIManager.Instance?.ShowUserJoinWindow();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Delete))
        {
            OnDeleteKey();
        }

        if (Input.GetKeyDown(Key.Z) && (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)))
        {
            Undo();
        }
    }

    private System.Collections.IEnumerator FirstFrame()
    {
        yield return null;
        if (!firstOpen)
        {
            yield break;
        }

        firstOpen = false;
        _scaleOfAspectRatio = ScaleOfAspectRatio(UIScreen.Width, UIScreen.Height);
        OpenEquipped();
    }

    private void CloseWindow()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        ClearView();
        Hide();
    }

    /// <summary>Escape closes the open question or name window first, then the screen.</summary>
    private void OnEscape()
    {
        if (!IsShown)
        {
            return;
        }

        if (_presetNameWindow is { IsShown: true } nameWindow)
        {
            nameWindow.OnCloseClick();
        }
        else if (_confirmChangesWindow is { IsShown: true } confirm)
        {
            confirm.OnClose();
        }
        else if (_deleteWindow is { IsShown: true } delete)
        {
            delete.OnClose();
        }
        else if (UIManager.Instance?.ErrorWindow is { IsShown: true } error)
        {
            error.OnCloseClick();
        }
        else
        {
            OnCloseClick();
        }
    }

    private void OnDeleteKey()
    {
        if (!IsEditorPageShown || AnyPopupShown())
        {
            return;
        }

        if (_shownTab == TAB_GRADIENTS)
        {
            RemoveGradientKey();
        }
        else if (_shownTab == TAB_COLORS)
        {
            DeleteSection();
        }
    }

    private bool AnyPopupShown() =>
        _presetNameWindow is { IsShown: true } || _confirmChangesWindow is { IsShown: true } || _deleteWindow is { IsShown: true };

    private void BuildPanels()
    {
        var registry = SnakeManager.Instance;
        _headEditor?.Init(registry?.GetSnakeHeadList() ?? [], ChooseHead);
        _bodyTypeEditor?.Init(registry?.GetSnakeBodyTypeList() ?? [], ChooseBodyType);

        // The palettes build themselves again, with these callbacks, when the backend's colours arrive.
        _colorsPalette?.Init(OnPaletteColor, DeleteSection);
        _gradientsPalette?.Init(OnGradientPaletteColor, RemoveGradientKey);
    }

    private void OnPaletteColor(Color colorBegin, Color colorEnd)
    {
        _brushColor = colorBegin;
        PaintSelected(colorBegin);
    }

    private void OnGradientPaletteColor(Color colorBegin, Color colorEnd) => _gradientScroll?.ChangeColor(colorBegin);

    private void RemoveGradientKey()
    {
        if (_gradientScroll?.RemoveCurrentKey() == true)
        {
            RefreshColors();
            EnableApplyButton();
        }
    }

    private static void FlagPreview()
    {
        // The menus build their dragon again at their next showing.
        UserJoinMenu.NeedUpdateDragonPreview = true;
    }

    /// <summary>What the error window says when Apply cannot store the dragon.</summary>
    public const string SAVE_FAILED_MESSAGE = "This dragon could not be saved: one of its colours is not on the palette.";
}
