using System.Text.Json;
using Wyrm.Client.Backend;
using Wyrm.Client.Common;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.UI;

/// <summary>
/// The backend's ranking, one row per player, under two tabs (global and local) that ask for the same list.
/// Rows go when a request is sent; an answer that cannot be read, or the backend going away, shows the
/// offline placeholder in their place. Escape goes back to the main menu.
/// </summary>
public sealed class LeaderboardWindow : SimpleWindow
{
    /// <summary>Drawing order of the active tab above the window, and of the inactive one below it.</summary>
    public const int ACTIVE_TAB_ORDER = 10;
    public const int INACTIVE_TAB_ORDER = -1;

    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    private readonly Action<bool> _onLocalMode;
    private Canvas? _windowCanvas;
    private Canvas? _globalCanvas;
    private Canvas? _localCanvas;
    private Image? _globalImage;
    private Image? _localImage;
    private Text? _globalText;
    private Text? _localText;
    private Color _activeTabColor = Color.White;
    private Color _inactiveTabColor = Color.Gray;
    private Button? _globalButton;
    private Button? _localButton;
    private Template? _rowTemplate;
    private Template? _leaderboardNoInternetAccess;
    private Node? _container;
    private bool _isGlobal;
    private bool _subscribed;

    public LeaderboardWindow() => _onLocalMode = OnLocalMode;

    public Canvas? WindowCanvas { get => _windowCanvas; set => _windowCanvas = value; }

    public Canvas? GlobalCanvas { get => _globalCanvas; set => _globalCanvas = value; }

    public Canvas? LocalCanvas { get => _localCanvas; set => _localCanvas = value; }

    public Image? GlobalImage { get => _globalImage; set => _globalImage = value; }

    public Image? LocalImage { get => _localImage; set => _localImage = value; }

    public Text? GlobalText { get => _globalText; set => _globalText = value; }

    public Text? LocalText { get => _localText; set => _localText = value; }

    public Color ActiveTabColor { get => _activeTabColor; set => _activeTabColor = value; }

    public Color InactiveTabColor { get => _inactiveTabColor; set => _inactiveTabColor = value; }

    public Button? GlobalButton { get => _globalButton; set => _globalButton = value; }

    public Button? LocalButton { get => _localButton; set => _localButton = value; }

    /// <summary>One row; its root carries a <see cref="LeaderboardRowWidget"/>.</summary>
    public Template? RowTemplate { get => _rowTemplate; set => _rowTemplate = value; }

    /// <summary>What the list shows while the backend cannot be reached.</summary>
    public Template? LeaderboardNoInternetAccess { get => _leaderboardNoInternetAccess; set => _leaderboardNoInternetAccess = value; }

    /// <summary>Where the rows go.</summary>
    public Node? Container { get => _container; set => _container = value; }

    public bool IsGlobal => _isGlobal;

    /// <summary>The rows shown, in order; rows being removed are left out.</summary>
    public IReadOnlyList<LeaderboardRowWidget> Rows
    {
        get
        {
            var rows = new List<LeaderboardRowWidget>();
            if (_container is { } container)
            {
                for (var i = 0; i < container.ChildCount; i++)
                {
                    if (container.GetChild(i) is { IsDestroyed: false, ActiveSelf: true } child && child.GetComponent<LeaderboardRowWidget>() is { } row)
                    {
                        rows.Add(row);
                    }
                }
            }

            return rows;
        }
    }

    /// <summary>Whether the offline placeholder is in the list.</summary>
    public bool ShowsPlaceholder
    {
        get
        {
            if (_container is not { } container || _leaderboardNoInternetAccess is not { } template)
            {
                return false;
            }

            for (var i = 0; i < container.ChildCount; i++)
            {
                if (container.GetChild(i) is { IsDestroyed: false, ActiveSelf: true } child && child.Name == template.Name)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void GlobalButtonClick() => SelectTab(true);

    public void LocalButtonClick() => SelectTab(false);

    /// <summary>
    /// Clears the list and asks the backend for it again. While local mode is on the placeholder shows at
    /// once: a request that fails then leaves local mode as it was and raises no change, so nothing else
    /// would bring it back. An answer puts the rows in its place.
    /// </summary>
    public void GetLeaderboard()
    {
        Clear();
        if (ServerAPI.IsLocalMode)
        {
            ShowPlaceholder();
        }

        ServerAPI.GetLeaderboard(ParseLeaderboardData);
    }

    public void ParseLeaderboardData(string json)
    {
        LeaderboardMainMenuData?[]? rows;
        try
        {
            rows = JsonSerializer.Deserialize<LeaderboardMainMenuData?[]>(json, ReadOptions);
        }
        catch (JsonException ex)
        {
            Log.Error("[LeaderboardWindow] " + ex.Message);
            ServerAPI.IsLocalMode = true;
            return;
        }

        if (_container is not { } container || _rowTemplate is not { } template || rows is null)
        {
            return;
        }

        // Only the placeholder can be here: the rows went when the request was sent.
        Clear();

        foreach (var data in rows)
        {
            if (data is null)
            {
                continue;
            }

            template.Instantiate(container).GetComponent<LeaderboardRowWidget>()?.Init(data);
        }
    }

    /// <summary>Local mode on: the placeholder in place of the rows. Off: the list stays until the next request.</summary>
    public void OnLocalMode(bool mode)
    {
        if (mode)
        {
            ShowPlaceholder();
        }
    }

    public void BackButtonClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
        UIManager.Instance?.ShowUserJoinWindow();
    }

    protected override void Start()
    {
        if (!_subscribed)
        {
            // For the whole run: the placeholder must come even when local mode turns on while hidden.
            _subscribed = true;
            ServerAPI.OnLocalMode += _onLocalMode;
        }

        GlobalButtonClick();
    }

    protected override void AfterShow()
    {
        // The first showing asks from Start, through the global tab.
        if (_subscribed)
        {
            GetLeaderboard();
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            ServerAPI.OnLocalMode -= _onLocalMode;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            BackButtonClick();
        }
    }

    private void SelectTab(bool global)
    {
        var order = _windowCanvas?.SortingOrder ?? 0;
        SetTab(_globalCanvas, _globalImage, _globalText, _globalButton, global, order);
        SetTab(_localCanvas, _localImage, _localText, _localButton, !global, order);
        _isGlobal = global;
        GetLeaderboard();
    }

    private void SetTab(Canvas? canvas, Image? image, Text? text, Button? button, bool active, int windowOrder)
    {
        if (canvas is not null)
        {
            canvas.SortingOrder = windowOrder + (active ? ACTIVE_TAB_ORDER : INACTIVE_TAB_ORDER);
        }

        var color = active ? _activeTabColor : _inactiveTabColor;
        if (image is not null)
        {
            image.Color = color;
        }

        if (text is not null)
        {
            text.Color = color;
        }

        if (button is not null)
        {
            button.Interactable = !active;
        }
    }

    private void ShowPlaceholder()
    {
        if (_container is { } container)
        {
            Clear();
            _leaderboardNoInternetAccess?.Instantiate(container);
        }
    }

    private void Clear()
    {
        if (_container is not { } container)
        {
            return;
        }

        // Switched off at once, destroyed at the frame's end: an answer in this frame never shows beside them.
        for (var i = 0; i < container.ChildCount; i++)
        {
            container.GetChild(i).SetActive(false);
        }

        Utility.RemoveChildren(container);
    }
}
