using System.Numerics;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Localization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.UI;

/// <summary>
/// The in-game overlay: the radar, the off-screen arrows, the top list, the player's standing, the drawn
/// joystick, and the boost and options buttons. The arena's radar and target calls come here through the
/// window manager and go on to the radar and the target manager. Escape asks whether to leave the arena;
/// Escape again, or no, goes back to the game.
/// </summary>
public sealed class PlayGameWindow : SimpleWindow
{
    /// <summary>The key of the question Escape asks.</summary>
    public const string LEAVE_QUESTION_KEY = "PlayGameWindow.LeaveQuestion";

    private readonly Action _onEscPressed;
    private readonly Action<bool> _onLeaveAnswer;
    private RadarHUD? _radarHUD;
    private TargetManager? _targetManager;
    private bool _askingToLeave;

    public PlayGameWindow()
    {
        _onEscPressed = OnEscPressed;
        _onLeaveAnswer = OnLeaveAnswer;
    }

    /// <summary>The radar of the HUD (scene setting).</summary>
    public RadarHUD? RadarHUD
    {
        get => _radarHUD;
        set => _radarHUD = value;
    }

    /// <summary>The off-screen arrows (scene setting).</summary>
    public TargetManager? TargetManager
    {
        get => _targetManager;
        set => _targetManager = value;
    }

    /// <summary>The live top list (scene setting).</summary>
    public TopListWidget? TopList { get; set; }

    /// <summary>The options button's object, shown only while there is an options window to open (scene setting).</summary>
    public Node? OptionsButton { get; set; }

    /// <summary>The joystick as drawn (scene setting).</summary>
    public JoystickView? JoystickView { get; set; }

    /// <summary>The player's score, place and boost left (scene setting).</summary>
    public PlayerStandingView? Standing { get; set; }

    /// <summary>The line that names the other ways to boost (scene setting).</summary>
    public RectTransform? BoostHint { get; set; }

    /// <summary>Whether the leave question asked by Escape is open.</summary>
    public bool IsAskingToLeave => _askingToLeave;

    /// <summary>
    /// Escape in play: asks "Leave the arena?"; while that question is open, closes it (as no). Nothing
    /// while another window holds the screen (an error, a lost connection, the end of a game, the options).
    /// </summary>
    public void OnEscPressed()
    {
        if (UIManager.Instance is not { } ui || ui.AskWindow is not { } ask)
        {
            return;
        }

        if (ask.IsShown)
        {
            if (_askingToLeave)
            {
                ask.OnClose();
            }

            return;
        }

        if (ui.ErrorWindow is { IsShown: true } || ui.NoConnectionWindow is { IsShown: true }
            || ui.EndGameWindow is SimpleWindow { IsShown: true } || ui.OptionsWindow is SimpleWindow { IsShown: true })
        {
            return;
        }

        _askingToLeave = true;
        ask.Show(Localization.Get(LEAVE_QUESTION_KEY), _onLeaveAnswer);
    }

    /// <summary>
    /// Leaves the arena for the main menu: the connection to the game server is closed on purpose (no lost-
    /// connection window), the arena's managers are reset and the menu replaces the play screen.
    /// </summary>
    public static void LeaveArena()
    {
        ServerManager.Disconnect();
        GameManager.ResetManagers();
        UIManager.Instance?.ShowUserJoinWindow();
    }

    public void OnOptionsClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        UIManager.Instance?.ShowOptionsWindow(true);
    }

    /// <summary>Boost on if it was off, off if it was on.</summary>
    public void OnBoostClick() => SnakeManager.Instance?.SwitchBoost();

    /// <summary>The camera's x and z (world units) after it followed the player: the radar scrolls, the arrows turn.</summary>
    public void RadarTargetMoveCamera(Vector2 position)
    {
        _radarHUD?.MoveCamera(position);
        _targetManager?.UpdateManager(position);
    }

    public void RadarSetBorderSize(float radius) => _radarHUD?.SetBorderSize(radius);

    public void RadarSetPosition(uint id, Vector2 position) => _radarHUD?.SetPosition(id, position);

    public void RadarAddEnemySnake(uint id, Vector2 position) => _radarHUD?.AddEnemySnake(id, position);

    public void RadarRemoveEnemySnake(uint id, DieType dieType) => _radarHUD?.RemoveEnemySnake(id, dieType);

    public void TargetAddEnemySnake(ITargetSnake snake) => _targetManager?.AddTarget(TargetType.ENEMY_DRAGON, snake);

    public void TargetRemoveEnemySnake(ITargetSnake snake) => _targetManager?.RemoveTarget(snake);

    protected override void OnEnable() => InputManager.OnEscPressed += _onEscPressed;

    protected override void OnDisable()
    {
        InputManager.OnEscPressed -= _onEscPressed;

        // Off the screen, the question has nothing to leave.
        if (_askingToLeave && UIManager.Instance?.AskWindow is { IsShown: true } ask)
        {
            ask.OnClose();
        }

        _askingToLeave = false;
    }

    private void OnLeaveAnswer(bool leave)
    {
        _askingToLeave = false;
        if (leave && IsShown)
        {
            LeaveArena();
        }
    }

    protected override void AfterShow()
    {
        OptionsButton?.SetActive(UIManager.Instance?.OptionsWindow is not null);
        ScreenServices.StartGameplayRecording?.Invoke();
        ScreenServices.PlayMusicEvent?.Invoke(ScreenServices.MAIN_THEME_EVENT);
    }
}
