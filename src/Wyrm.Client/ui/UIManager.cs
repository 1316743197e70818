using System.Collections;
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.UI;

/// <summary>
/// The window manager: holds every window of the scene, switches between the menus and the play screen
/// with the camera of each, opens the other windows, shows what the game server's answers mean for the
/// screens (join accepted or refused, the player's death, a lost connection) and passes the arena's radar
/// and target calls to the play screen. One per scene, in <see cref="Instance"/>; main loop only.
/// </summary>
public sealed partial class UIManager : Component
{
    public const float CAMERA_SIZE_MAINMENU = 250.0f;
    public const float CAMERA_POSY_MAINMENU = 400.0f;
    public const float CAMERA_SIZE_PLAYGAME = 450.0f;
    public const float CAMERA_POSY_PLAYGAME = 400.0f;

    /// <summary>Seconds the fade image takes to clear.</summary>
    public const float FADE_CROSS_DURATION = 1f;

    private readonly Action<UserJoinAck> _onUserJoinAck;
    private readonly Action<UserDie> _onEndGame;
    private readonly Action<NoConnectionType> _onConnectFailed;
    private readonly Action<float> _onRadarBorder;
    private bool _subscribed;

    public UIManager()
    {
        _onUserJoinAck = OnUserJoinAck;
        _onEndGame = OnEndGame;
        _onConnectFailed = ShowNoConnectionWindow;
        _onRadarBorder = RadarSetBorderSize;
    }

    public static UIManager? Instance { get; private set; }

    // Scene settings: the windows. Those of screens built later stay unset until then.

    /// <summary>The main menu.</summary>
    public SimpleWindow? UserJoinMenu { get; set; }

    public ErrorWindow? ErrorWindow { get; set; }

    public IEndGameWindow? EndGameWindow { get; set; }

    public PlayGameWindow? PlayGameWindow { get; set; }

    public IOptionsWindow? OptionsWindow { get; set; }

    public SimpleWindow? CustomizationWindow { get; set; }

    public SimpleWindow? ShopWindow { get; set; }

    public SimpleWindow? ProfileWindow { get; set; }

    public SimpleWindow? LeaderboardWindow { get; set; }

    public SimpleWindow? MailWindow { get; set; }

    public NoConnectionWindow? NoConnectionWindow { get; set; }

    /// <summary>The result popup of a purchase.</summary>
    public BuyPopupWindow? BuyPopupWindow { get; set; }

    /// <summary>The question before an offer is bought.</summary>
    public ChestConfirmWindow? ChestConfirmWindow { get; set; }

    public AskWindow? AskWindow { get; set; }

    /// <summary>The currency panel of the menus.</summary>
    public Node? ResourcePanel { get; set; }

    /// <summary>The menus' backdrop.</summary>
    public Node? Background { get; set; }

    /// <summary>The on-screen joystick, handed to the input manager at creation.</summary>
    public Joystick? Joystick { get; set; }

    public Camera? Camera { get; set; }

    /// <summary>A full-screen image for fading in.</summary>
    public Image? FadeCrossImage { get; set; }

    public void ShowPlayGameWindow()
    {
        SetPlayGameCameraSettings();
        ResourcePanel?.SetActive(false);
        Background?.SetActive(false);
        PlayGameWindow?.Show();
    }

    public void HidePlayGameWindow()
    {
        ResourcePanel?.SetActive(true);
        Background?.SetActive(true);
        PlayGameWindow?.Hide();
    }

    /// <summary>The main menu, with the menus' camera, panel and backdrop, in place of the play screen.</summary>
    public void ShowUserJoinWindow()
    {
        SetMainMenuCameraSettings();
        PlayGameWindow?.Hide();
        ResourcePanel?.SetActive(true);
        Background?.SetActive(true);
        UserJoinMenu?.Show();
    }

    public void SetMainMenuCameraSettings() => SetCamera(CAMERA_SIZE_MAINMENU, CAMERA_POSY_MAINMENU);

    public void SetPlayGameCameraSettings() => SetCamera(CAMERA_SIZE_PLAYGAME, CAMERA_POSY_PLAYGAME);

    /// <summary>Join accepted: the play screen in place of the main menu. Refused: the server's reason.</summary>
    public void OnUserJoinAck(UserJoinAck userJoinAck)
    {
        if (userJoinAck.IsSuccess)
        {
            UserJoinMenu?.Hide();
            ShowPlayGameWindow();
        }
        else
        {
            ShowErrorWindow(userJoinAck.Error);
        }
    }

    /// <summary>The player's dragon died: the end-of-game window with the death's id and type.</summary>
    public void OnEndGame(UserDie userDie)
    {
        if (EndGameWindow is { } window)
        {
            window.Show(userDie);
        }
        else
        {
            Log.Warning("[UIManager] no end-of-game window to show the player's death");
        }
    }

    public void ShowNoConnectionWindow(NoConnectionType noConnectionType) => NoConnectionWindow?.Show(noConnectionType);

    public void ShowErrorWindow(string? message) => ErrorWindow?.Show(message);

    public void ShowAskWindow(string message, Action<bool>? onResult) => AskWindow?.Show(message, onResult);

    public void ShowOptionsWindow(bool inGame) => OptionsWindow?.Show(inGame);

    public void ShowCustomizationWindow() => CustomizationWindow?.Show();

    public void ShowProfileWindow() => ProfileWindow?.Show();

    public void ShowLeaderboardWindow() => LeaderboardWindow?.Show();

    public void ShowMailWindow() => MailWindow?.Show();

    public void ShowShopWindow() => ShopWindow?.Show();

    public void ShowBuyPopupWindow(Sprite? itemSprite, string title, string congrats, int valueCount, Sprite? valueIcon, bool status) =>
        BuyPopupWindow?.Show(itemSprite, title, congrats, valueCount, valueIcon, status);

    public void ShowChestConfirmWindow(ShopItemWidget shopItemWidget, string message, string buttonMessage, Action<bool, ShopItemWidget>? onResult) =>
        ChestConfirmWindow?.Show(shopItemWidget, message, buttonMessage, onResult);

    /// <summary>Whether the joystick is being pressed.</summary>
    public bool JoystickIsActive() => Joystick?.IsDragging ?? false;

    /// <summary>Opaque black, then clear over a second.</summary>
    public void HideFadeCross()
    {
        if (FadeCrossImage is not { } image)
        {
            return;
        }

        Tween.Kill(image);
        image.Color = Color.Black;
        image.TweenFade(0f, FADE_CROSS_DURATION);
    }

    protected override void Awake()
    {
        Instance = this;
        if (Joystick is { } joystick)
        {
            joystick.Enabled = true;
            joystick.Node.SetActive(true);
        }

        InputManager.Initialize(Joystick);
    }

    protected override void Start() => StartSequence(StartUp());

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private IEnumerator StartUp()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            ServerManager.OnUserJoinAckEvent += _onUserJoinAck;
            ServerManager.OnEndGameEvent += _onEndGame;
            ServerManager.OnConnectFailed += _onConnectFailed;
            FloorsManagers.OnRadarBorderEvent += _onRadarBorder;
        }

        // Found, not asked for: a scene without pools is no error here.
        Scene.FindObjectOfType<PoolManager>()?.TryInitialize();
        yield return null;
    }

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        ServerManager.OnUserJoinAckEvent -= _onUserJoinAck;
        ServerManager.OnEndGameEvent -= _onEndGame;
        ServerManager.OnConnectFailed -= _onConnectFailed;
        FloorsManagers.OnRadarBorderEvent -= _onRadarBorder;
    }

    private void SetCamera(float size, float height)
    {
        if (Camera is not { } camera)
        {
            return;
        }

        camera.OrthographicSize = size;
        var position = camera.Transform.LocalPosition;
        position.Y = height;
        camera.Transform.LocalPosition = position;
    }
}
