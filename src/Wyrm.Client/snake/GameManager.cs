using Wyrm.Client.Common;
using Wyrm.Client.World;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;
using Texts = Wyrm.Engine.Localization.Localization;

namespace Wyrm.Client.Snake;

/// <summary>
/// The game's top-level manager. Holds the shared game state, which the connection manager writes from
/// the WebSocket threads when the socket opens, closes or fails, and the main loop reads; asks for the
/// frame rate and the rendering resolution at start; and sets the arena's managers up when the player
/// joins a game and back between games. On a desktop the window keeps its size and the world is drawn
/// at the quality's share of it, then scaled up (<see cref="RenderSettings.ResolutionPercent"/>); the share
/// is taken of the window's current size, so the world stays sharp after a resize.
/// </summary>
public partial class GameManager : Component
{
    /// <summary>Frames per second asked of the window.</summary>
    public const int TARGET_FRAME_RATE = 60;

    private static volatile GameState _currentGameState = GameState.Menu;
    private static GameManager? _instance;
    private static bool _isInitialized;
    private static bool _isTextsLoaded;
    private static int _screenDefaultWidth;
    private static int _screenDefaultHeight;
    private static EInputMode _inputModeWithoutInstance = EInputMode.KeyboardAndMouse;

    // Scene settings.
    private Camera? _camera;
    private EInputMode _inputMode = EInputMode.KeyboardAndMouse;

    /// <summary>Menu or arena; safe to read and write from any thread.</summary>
    public static GameState CurrentGameState
    {
        get => _currentGameState;
        set => _currentGameState = value;
    }

    /// <summary>The game camera of the scene's manager, which the snake registry moves.</summary>
    public static Camera? camera => _instance?._camera;

    /// <summary>How the player steers (scene setting).</summary>
    public static EInputMode inputMode
    {
        get => _instance?._inputMode ?? _inputModeWithoutInstance;
        set
        {
            if (_instance is { } manager)
            {
                manager._inputMode = value;
            }
            else
            {
                _inputModeWithoutInstance = value;
            }
        }
    }

    /// <summary>The scene's manager, or none.</summary>
    public static GameManager? Instance => _instance;

    /// <summary>Whether a game has been joined since the process started.</summary>
    public static bool IsInitialized => _isInitialized;

    /// <summary>The rendering quality level last applied: the quality, or 3 for a value outside the known ones.</summary>
    public static int QualityLevel { get; private set; } = (int)QualityType.HIGH;

    /// <summary>The share of the window's size the world is drawn at, in percent, last applied.</summary>
    public static int ResolutionPercent { get; private set; } = 100;

    /// <summary>The size the world is drawn at now, in pixels: the quality's share of the window's current size.</summary>
    public static int ResolutionWidth => RenderSettings.RenderSize(UIScreen.Width, UIScreen.Height, ResolutionPercent).Width;

    public static int ResolutionHeight => RenderSettings.RenderSize(UIScreen.Width, UIScreen.Height, ResolutionPercent).Height;

    /// <summary>The window's size at start-up, in pixels.</summary>
    public static int ScreenDefaultWidth => _screenDefaultWidth;

    public static int ScreenDefaultHeight => _screenDefaultHeight;

    /// <summary>The quality kept in the local profile; high until the profile store provides it.</summary>
    public static Func<QualityType>? StoredQuality { get; set; }

    /// <summary>
    /// The folder of the localisation tables, one JSON file per language, loaded when the manager is created
    /// (or at the first join, when there is none).
    /// </summary>
    public static string LocalizationFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "localization");

    /// <summary>The game camera (scene setting).</summary>
    public Camera? SceneCamera
    {
        get => _camera;
        set => _camera = value;
    }

    /// <summary>The input mode (scene setting).</summary>
    public EInputMode SceneInputMode
    {
        get => _inputMode;
        set => _inputMode = value;
    }

    /// <summary>
    /// Prepares the arena's managers for a game, when the server accepts the join: the first time it sets
    /// up the arena boundary and the food registry and loads the localisation tables, unless they were loaded
    /// at start-up; every later time it resets the managers instead.
    /// </summary>
    public static void Initialize()
    {
        if (_isInitialized)
        {
            ResetManagers();
            return;
        }

        _isInitialized = true;
        InitializeArena();
        LoadTexts();
    }

    /// <summary>
    /// Resets the arena between games (back to the menu after a game, after a lost connection, and at every
    /// join after the first): boundary, food, every snake but the player's, the last joystick direction and
    /// the name labels, in this order.
    /// </summary>
    public static void ResetManagers()
    {
        InitializeArena();
        if (SnakeManager.Instance is not null)
        {
            SnakeManager.Reset();
        }

        InputManager.ResetDirection();
        UISnakeOverlayManager.Instance?.HideAllSnakeOverlay();
    }

    /// <summary>Applies the resolution of the quality stored in the local profile.</summary>
    public static void SetResolution() => SetResolution(StoredQuality?.Invoke() ?? QualityType.HIGH);

    /// <summary>Low 50 %, medium 66 %, high 100 %; a value outside these is quality level 3 at full resolution.</summary>
    public static void SetResolution(QualityType quality)
    {
        var percent = quality switch
        {
            QualityType.LOW => 50,
            QualityType.MEDIUM => 66,
            QualityType.HIGH => 100,
            _ => 100,
        };
        QualityLevel = quality is >= QualityType.LOW and <= QualityType.HIGH ? (int)quality : 3;
        SetResolution(percent);
    }

    /// <summary>
    /// Renders the world at <paramref name="percent"/> of the window's size (integer arithmetic: 66 % of
    /// 1920 × 1080 is 1267 × 712). The window keeps its size; the renderer draws the world at this share of
    /// it every frame, whatever the window's size then, and scales it up.
    /// </summary>
    public static void SetResolution(int percent)
    {
        ResolutionPercent = Math.Clamp(percent, RenderSettings.MinResolutionPercent, 100);
        RenderSettings.ResolutionPercent = ResolutionPercent;
    }

    /// <summary>Forgets the process-wide state; for tests and a fresh start.</summary>
    internal static void ResetProcessState()
    {
        _instance = null;
        _isInitialized = false;
        _isTextsLoaded = false;
        _currentGameState = GameState.Menu;
        _inputModeWithoutInstance = EInputMode.KeyboardAndMouse;
        QualityLevel = (int)QualityType.HIGH;
        ResolutionPercent = 100;
        StoredQuality = null;
        RenderSettings.ResolutionPercent = 100;
    }

    protected override void Awake()
    {
        _instance = this;

        // The desktop window runs in the background, minimized too (the window's own setting).
        Time.TargetFrameRate = TARGET_FRAME_RATE;
        _screenDefaultWidth = UIScreen.Width;
        _screenDefaultHeight = UIScreen.Height;
        SetResolution();

        // The windows that can open before the first join (a refused join, a server that cannot be reached)
        // need their texts too, so the tables are read now rather than at the first join.
        LoadTexts();
        Log.Info($"[GameManager] {TARGET_FRAME_RATE} fps, world drawn at {ResolutionWidth}x{ResolutionHeight} (quality level {QualityLevel})");
    }

    /// <summary>
    /// Lays the floor for the current radius and empties the food registry. Each manager is reached through its
    /// scene instance; one the scene lacks (a screen or a test without it) is skipped.
    /// </summary>
    private static void InitializeArena()
    {
        if (FloorsManagers.Instance is not null)
        {
            FloorsManagers.Initialize();
        }

        if (ItemsManager.Instance is not null)
        {
            ItemsManager.Initialize();
        }
    }

    /// <summary>Reads the localisation tables once per process.</summary>
    private static void LoadTexts()
    {
        if (_isTextsLoaded)
        {
            return;
        }

        _isTextsLoaded = true;
        Texts.LoadDirectory(LocalizationFolder);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
