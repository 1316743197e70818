using System.Numerics;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.UI;

/// <summary>
/// The in-game overlay: the radar, the off-screen arrows, the top list, the drawn joystick, and the boost
/// and options buttons. The arena's radar and target calls come here through the window manager and go
/// on to the radar and the target manager.
/// </summary>
public sealed class PlayGameWindow : SimpleWindow
{
    private RadarHUD? _radarHUD;
    private TargetManager? _targetManager;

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

    protected override void AfterShow()
    {
        OptionsButton?.SetActive(UIManager.Instance?.OptionsWindow is not null);
        ScreenServices.StartGameplayRecording?.Invoke();
        ScreenServices.PlayMusicEvent?.Invoke(ScreenServices.MAIN_THEME_EVENT);
    }
}
