using System.Globalization;
using System.Numerics;
using Wyrm.Client.Backend;
using Wyrm.Client.Common;
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.UI;

/// <summary>
/// The main menu, the hub between games: the equipped dragon, the balances, the avatar, the new-mail badge,
/// the chest and head offers the backend places here, and the ways to the options, profile, leaderboard,
/// mail, customization and shop screens and into a game through the mode window.
/// </summary>
public sealed partial class UserJoinMenu : SimpleWindow, BuyWindowInterface
{
    /// <summary>Key of the error shown when a mode is chosen before the profile's name is known.</summary>
    public const string NO_PROFILE_KEY = "UserJoinMenu.NoProfile";

    /// <summary>Key of the question Escape asks in the menu.</summary>
    public const string QUIT_QUESTION_KEY = "UserJoinMenu.QuitQuestion";

    // Set in the scene data.
    public DragonPreviewWidget? _dragonPreviewWidget;
    public RectTransform? _dragonContainer;
    public RectTransform? _chestContainer;
    public RectTransform? _headContainer;
    public RectTransform? _leftButtons;
    public RectTransform? _customizationButton;
    public Image? _avatar;

    /// <summary>The player's name beside the avatar.</summary>
    public Text? _userNameText;
    public Text? _coinsText;
    public Text? _diamondsText;
    public Text? _phoenixesText;
    public Text? _newMailCounter;
    public Node? _googleSignInButton;
    public Node? _appleSignInButton;
    public Template? _openChest;
    public Template? _buyChest;
    public Template? _discountHead;
    public ModeWindow? _modeWindow;

    public ShopDataServer? _lastShopData;

    private readonly Action<UserJoinAck> _onUserJoinAck;
    private readonly Action _onEscPressed;
    private readonly Action<int> _onMailCount;
    private readonly Action _onShopData;
    private readonly Action<bool> _onBuyComplete;
    private readonly Action _onUserData;
    private readonly Action<Sprite?> _onAvatar;
    private bool _listensToBack;
    private bool _subscribedJoin;

    public UserJoinMenu()
    {
        _onUserJoinAck = OnUserJoinAck;
        _onEscPressed = OnEscPressed;
        _onMailCount = OnChangeNewMailCount;
        _onShopData = OnSetShopData;
        _onBuyComplete = OnBuyComplete;
        _onUserData = OnUserDataChange;
        _onAvatar = OnAvatarChange;
    }

    /// <summary>Set by the customization screen when the equipped look changes: the preview is built again at the next showing.</summary>
    public static bool NeedUpdateDragonPreview { get; set; } = true;

    /// <summary>Points the game at the arena of a mode before the join (the app's composition root sets it).</summary>
    public static Action<GameArenaType>? OnModeChosen { get; set; }

    /// <summary>The name a join goes under when the app names the player itself (a name from the command line); null for the profile's.</summary>
    public static Func<string?>? JoinName { get; set; }

    /// <summary>The mode of the last game started from the menu.</summary>
    public GameArenaType LastMode { get; private set; }

    public void SetLastShopItemData(ShopDataServer shopData) => _lastShopData = shopData;

    public void OnPlayButtonClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();

        // The back key must not quit while the mode window is open.
        StopListeningToBack();
        if (_modeWindow is { } modes)
        {
            modes.Show(OnModeWindowCallback);
        }
        else
        {
            OnModeWindowCallback(GameArenaType.ONLINE_ARENA);
        }
    }

    /// <summary>The mode window's answer: none stays in the menu; a mode leaves the menu for the arena and joins.</summary>
    public void OnModeWindowCallback(GameArenaType mode)
    {
        ListenToBack();
        if (mode == GameArenaType.NONE)
        {
            return;
        }

        LastMode = mode;
        Hide();
        ShowArenaObjects(true);
        ScreenServices.PlayButtonSound?.Invoke();
        OnModeChosen?.Invoke(mode);
        OnUserJoinRequest();
    }

    /// <summary>Sends the join under the profile's name; without one the menu comes back with an error.</summary>
    public void OnUserJoinRequest()
    {
        var name = JoinName?.Invoke() ?? UserSettings.GetUserName();
        if (name.Length == 0)
        {
            // Without this the player would be left on an empty screen: the menu is already hidden.
            ShowArenaObjects(false);
            Show();
            UIManager.Instance?.ShowErrorWindow(Engine.Localization.Localization.Get(NO_PROFILE_KEY));
            return;
        }

        ServerManager.SendUserJoinRequest(name);
    }

    /// <summary>
    /// An accepted join starts the game state; the window manager swaps the screens at the same moment. A refused
    /// one brings the menu back under the error window, so that closing the error leaves the player in the menu
    /// rather than on an empty arena.
    /// </summary>
    public void OnUserJoinAck(UserJoinAck userJoinAck)
    {
        if (userJoinAck.IsSuccess)
        {
            GameManager.Initialize();
        }
        else if (!IsShown)
        {
            Show();
        }
    }

    public void OnOptionsButtonClick() => Leave(() => UIManager.Instance?.ShowOptionsWindow(false));

    public void OnProfileButtonClick() => Leave(() => UIManager.Instance?.ShowProfileWindow());

    public void OnLeaderboardButtonClick() => Leave(() => UIManager.Instance?.ShowLeaderboardWindow());

    public void OnMailClick() => Leave(() => UIManager.Instance?.ShowMailWindow());

    public void OnCustomizationButtonClick() => Leave(() => UIManager.Instance?.ShowCustomizationWindow());

    public void OnShopButtonClick() => Leave(() => UIManager.Instance?.ShowShopWindow());

    /// <summary>The Google sign-in: a desktop has none (the button stays hidden there).</summary>
    public void OnGoogleAuth() => ScreenServices.PlayButtonSound?.Invoke();

    public void OnAppleAuth() => ScreenServices.PlayButtonSound?.Invoke();

    /// <summary>Escape in the menu closes the window over it, or else asks before quitting.</summary>
    public void OnEscPressed()
    {
        if (!IsShown || UIManager.Instance is not { } ui)
        {
            return;
        }

        if (ui.AskWindow is { IsShown: true } ask)
        {
            ask.OnClose();
            return;
        }

        // Back from a window over the menu closes it; from the lost-connection window the player stays in the
        // menu offline (the arena against bots plays without the backend).
        if (ui.ErrorWindow is { IsShown: true } error)
        {
            error.Hide();
            return;
        }

        if (ui.NoConnectionWindow is { IsShown: true } noConnection)
        {
            noConnection.Hide();
            return;
        }

        ui.ShowAskWindow(Engine.Localization.Localization.Get(QUIT_QUESTION_KEY), quit =>
        {
            if (quit)
            {
                Log.Error("Quit");
                Engine.Loop.Application.Quit();
            }
        });
    }

    /// <summary>The balances of the loaded profile; the diamonds always read 0.</summary>
    public void OnUserDataChange()
    {
        if (UserSettings.GetUserData() is not { } user)
        {
            return;
        }

        SetText(_userNameText, user.name ?? string.Empty);
        SetText(_diamondsText, "0");
        SetText(_phoenixesText, Format(user.phoenixes));
        SetText(_coinsText, Format(user.coins));
    }

    public void OnAvatarChange(Sprite? avatar)
    {
        if (_avatar is { } image)
        {
            // No picture yet (the profile is still loading): the frame alone, not a white square.
            image.Sprite = avatar;
            image.Color = avatar is null ? Color.Clear : Color.White;
        }
    }

    public void OnChangeNewMailCount(int count) => ShowMailButton();

    /// <summary>The badge shows the number of new mails, and goes when there is none.</summary>
    public void ShowMailButton()
    {
        var count = MailManager.Instance?.GetNewMailCount() ?? 0;
        if (_newMailCounter is not { } counter)
        {
            return;
        }

        counter.Content = count.ToString(CultureInfo.InvariantCulture);
        counter.Node.Parent?.SetActive(count > 0);
    }

    /// <summary>Google's button while the player is not signed in with Google (never on a desktop); Apple's never.</summary>
    public void ShowSignInButtons()
    {
        _googleSignInButton?.SetActive(AuthorizationManager.IsGoogleSignInAvailable && UserSettings.GetAuthType() != AuthorizationType.GOOGLE);
        _appleSignInButton?.SetActive(false);
    }

    /// <summary>
    /// Moves the menu's parts for wide screens: t runs from 0 at 16:9 to 1 at 21:9; the chests shrink to 0.7
    /// and come down, the left buttons and the customization button move.
    /// </summary>
    public void FixAspectRatio()
    {
        var t = AspectFactor(UIScreen.Width, UIScreen.Height);
        if (_chestContainer is { } chests)
        {
            var scale = 1f + (t * (0.7f - 1f));
            chests.Transform.LocalScale = new Vector3(scale, scale, 1f);
            chests.AnchoredPosition = chests.AnchoredPosition with { Y = 401f + (t * (314f - 401f)) };
        }

        if (_leftButtons is { } left)
        {
            left.AnchoredPosition = left.AnchoredPosition with { Y = 357f + (t * (280f - 357f)) };
        }

        if (_customizationButton is { } customization)
        {
            customization.AnchoredPosition = customization.AnchoredPosition with { Y = -180f + (t * (-110f - (-180f))) };
        }

        if (_dragonContainer is { } dragon)
        {
            dragon.AnchoredPosition = dragon.AnchoredPosition with { X = 0f };
        }
    }

    /// <summary>(height ÷ width) × −7.4666667 + 4.2, limited to 0..1.</summary>
    public static float AspectFactor(float width, float height) =>
        width <= 0f ? 0f : Math.Clamp((height / width * -7.4666667f) + 4.2f, 0f, 1f);

    protected override void Start()
    {
        if (!_subscribedJoin)
        {
            _subscribedJoin = true;
            ServerManager.OnUserJoinAckEvent += _onUserJoinAck;
        }

        Show();
    }

    protected override void OnDestroy()
    {
        if (_subscribedJoin)
        {
            _subscribedJoin = false;
            ServerManager.OnUserJoinAckEvent -= _onUserJoinAck;
        }
    }

    protected override void AfterShow()
    {
        Log.Info("Main menu shown");
        ScreenServices.PlayMusicEvent?.Invoke(MAIN_MENU_EVENT);
        ShowArenaObjects(false);
        if (NeedUpdateDragonPreview || _dragonPreviewWidget?.Body is not { Node.ActiveInHierarchy: true })
        {
            NeedUpdateDragonPreview = false;
            if (_dragonContainer is { } container)
            {
                container.AnchoredPosition = Vector2.Zero;
            }

            _dragonPreviewWidget?.Init();
        }

        ShowMailButton();
        ShowSignInButtons();
        ShowChests();
        ShowHeads();
        // Shown again while shown (at start, and by a screen closing over it): one subscription each.
        UserSettings.OnAvatarChange -= _onAvatar;
        UserSettings.OnUserDataChange -= _onUserData;
        UserSettings.OnAvatarChange += _onAvatar;
        UserSettings.OnUserDataChange += _onUserData;
        OnUserDataChange();
        OnAvatarChange(UserSettings.GetAvatar());
        FixAspectRatio();
    }

    protected override void BeforeHide()
    {
        UserSettings.OnAvatarChange -= _onAvatar;
        UserSettings.OnUserDataChange -= _onUserData;
    }

    protected override void OnEnable()
    {
        ListenToBack();
        MailManager.OnChangeNewMailCount += _onMailCount;
        PurchaseManager.OnSetShopData += _onShopData;
        PurchaseManager.OnComplete += _onBuyComplete;
    }

    protected override void OnDisable()
    {
        StopListeningToBack();
        MailManager.OnChangeNewMailCount -= _onMailCount;
        PurchaseManager.OnSetShopData -= _onShopData;
        PurchaseManager.OnComplete -= _onBuyComplete;
        UserSettings.OnAvatarChange -= _onAvatar;
        UserSettings.OnUserDataChange -= _onUserData;
    }

    /// <summary>The music the menu plays.</summary>
    public const string MAIN_MENU_EVENT = "event:/MainMenu";

    private void Leave(Action show)
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
        show();
    }

    private void OnSetShopData()
    {
        ShowChests();
        ShowHeads();
    }

    private void ListenToBack()
    {
        if (!_listensToBack)
        {
            _listensToBack = true;
            InputManager.OnEscPressed += _onEscPressed;
        }
    }

    private void StopListeningToBack()
    {
        if (_listensToBack)
        {
            _listensToBack = false;
            InputManager.OnEscPressed -= _onEscPressed;
        }
    }

    /// <summary>The food and the arena floor: hidden behind the menu, shown again for a game.</summary>
    private static void ShowArenaObjects(bool show)
    {
        ItemsManager.Instance?.Node.SetActive(show);
        FloorsManagers.SetActiveFloor(show);
    }

    private static string Format(long value) => ShopFormat.Number((int)Math.Clamp(value, int.MinValue, int.MaxValue));

    private static void SetText(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
