using System.Numerics;
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.World;
using Wyrm.Engine.Mathematics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Snake;

/// <summary>
/// The registry of the snakes the client shows: it makes the player's snake when the server places
/// it and another player's snake when it enters the view, applies every world delta in snapshot
/// order per server thread, removes snakes that died or left, and passes the player's move
/// reconciliations on. Every frame it runs each controller, keeps the radar and arrows fed and
/// moves the camera after the player's head. One per scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed partial class SnakeManager : Component
{
    /// <summary>World deltas a remote snake may be missing from before it is dropped.</summary>
    public const int PROCESSED_SPACE_DIRTIES = 60;

    /// <summary>World deltas naming an unknown snake after which it is reported as a ghost.</summary>
    public const uint GHOST_LIMIT = 9;

    /// <summary>How fast the camera closes on the player's head, per second.</summary>
    public const float CAMERA_FOLLOW_SPEED = 5f;

    // Set in the scene data.
    public List<Template> _snakeBodyList = [];
    public List<SectionTemplate> _snakeHeadList = [];
    public List<SectionTemplate> _snakeSectionList = [];
    public List<SectionTemplate> _snakeTailList = [];
    public Template? _aiSnake;
    public Template? _mainMenuSnake;
    public Template? _playerSnakeTemplate;
    public float _snakeSpeed = 140f;
    public float _snakeBoostSpeed = 400f;
    public float _snakeCostBoost = 100f;
    public Color _playerRadarColor = Color.Yellow;
    public int _playerRadarRadius = 2;

    private readonly Dictionary<uint, SnakeController> _snakes = [];
    private readonly Dictionary<uint, uint> _ghosts = [];

    /// <summary>
    /// Snakes removed lately, with the count of applied world deltas at their removal. Within one fixed step
    /// deaths are handled before world deltas, so deltas sent just before a death still name the dead snake;
    /// those are late news of a known snake, not ghosts.
    /// </summary>
    private readonly Dictionary<uint, long> _departed = [];

    private readonly List<SnakeController> _removals = [];
    private PlayerSnakeBehaviour? _playerSnake;
    private bool _subscribed;

    public static SnakeManager? Instance { get; private set; }

    /// <summary>The equipped preset of the local profile store, once there is one; the player's snake wears it.</summary>
    public static Func<PresetData?>? EquippedPreset { get; set; }

    /// <summary>Raised when a snake leaves the registry, with the way it went; the death sound plays from it.</summary>
    public static event Action<SnakeController, DieType>? OnSnakeRemoved;

    /// <summary>The play camera's node; it follows the player's head in the late phase.</summary>
    public Node? GameCamera { get; set; }

    /// <summary>The radar of the play window; it gets every other snake's dot and the camera's place.</summary>
    public RadarHUD? Radar { get; set; }

    /// <summary>Every registered snake by id, the player's included.</summary>
    public IReadOnlyDictionary<uint, SnakeController> Snakes => _snakes;

    /// <summary>World deltas that named each unknown id.</summary>
    public IReadOnlyDictionary<uint, uint> Ghosts => _ghosts;

    /// <summary>World deltas dropped for being older than the applied snapshot of their thread.</summary>
    public long DroppedSpaceDirties { get; private set; }

    /// <summary>World deltas applied.</summary>
    public long AppliedSpaceDirties { get; private set; }

    /// <summary>The player's controller, or none; a dying player snake counts until its object is gone.</summary>
    public static PlayerSnakeBehaviour? GetPlayerSnake() =>
        Instance?._playerSnake is { } player && !player.Node.IsDestroyed ? player : null;

    /// <summary>The registered controller of <paramref name="id"/>, or none.</summary>
    public static SnakeController? GetSnake(uint id) =>
        Instance is { } manager && manager._snakes.TryGetValue(id, out var snake) ? snake : null;

    /// <summary>Makes the player's controller and registers it under <paramref name="id"/>.</summary>
    public static PlayerSnakeBehaviour? AddPlayerSnake(uint id)
    {
        if (Instance is not { } manager || manager.MakeController<PlayerSnakeBehaviour>(manager._playerSnakeTemplate, manager.Node, "Player snake") is not { } player)
        {
            return null;
        }

        manager._playerSnake = player;
        manager._snakes[id] = player;
        ServerManager.Log("player snake add: " + id);
        return player;
    }

    /// <summary>Makes a remote snake's controller, registered under <paramref name="id"/> when asked.</summary>
    public static AISnakeBehaviour? AddAISnake(uint id, bool addToManager)
    {
        if (Instance is not { } manager || manager.MakeController<AISnakeBehaviour>(manager._aiSnake, manager.Node, "Dragon(" + id + ")") is not { } snake)
        {
            return null;
        }

        if (addToManager)
        {
            manager._snakes[id] = snake;
        }

        ServerManager.Log("snake add: " + id);
        return snake;
    }

    /// <summary>Makes the menu snake's controller under <paramref name="container"/>; it is not registered.</summary>
    public static MainMenuSnakeBehaviour? AddMainMenuSnake(Node container) =>
        Instance?.MakeController<MainMenuSnakeBehaviour>(Instance._mainMenuSnake, container, "MainMenuSnake");

    /// <summary>Removes every snake but the one of the connection manager's user id.</summary>
    public static void Reset()
    {
        if (Instance is not { } manager)
        {
            return;
        }

        var userId = ServerManager.UserId;
        var removals = manager._removals;
        removals.Clear();
        foreach (var (id, snake) in manager._snakes)
        {
            if (id != userId)
            {
                removals.Add(snake);
            }
        }

        foreach (var snake in removals)
        {
            manager.RemoveSnake(snake, DieType.DieTypeUserLeft);
        }

        removals.Clear();
    }

    /// <summary>
    /// Makes a body: the player wears the equipped preset, a snake without a preset a default one
    /// of the young style with a random head; stock styles come from their pools, others are cloned.
    /// </summary>
    public SnakeBody? CreateSnakeBody(
        SnakeController? controller, uint snakeId, SnakePart[]? parts, uint snapshotId, uint energy, bool isPlayer, float baseBodyScale, Node? container, PresetData? presetData)
    {
        var preset = isPlayer ? EquippedPreset?.Invoke() : presetData;
        if (preset is null)
        {
            preset = PresetData.GetDefaultPreset(1, "name");
            preset.BodyId = 1;
            preset.HeadId = GameRandom.Shared.Range(0, Math.Max(_snakeHeadList.Count, 1));
        }

        if (MakeBody(preset.BodyId) is not { } body)
        {
            ServerManager.Log("no body template for body type " + preset.BodyId + " of snake " + snakeId, true);
            return null;
        }

        body.Node.SetParent(container ?? Node, worldPositionStays: false);
        body.Node.SetActive(true);
        body.SetHead(HeadTemplate(preset.HeadId));
        if (preset.BodyId is 0 or 1 && preset.BodyId < _snakeTailList.Count)
        {
            body.SetTail(_snakeTailList[preset.BodyId]);
        }

        body.SnakeId = snakeId;
        body.IsPlayer = isPlayer;
        body.InitParts(parts, snapshotId, ServerManager.ServerConfig, energy, baseBodyScale, preset);
        body.Transform.Position = Vector3.Zero;
        body.Node.Name = "Dragon(" + snakeId + ")";
        body.Speed = _snakeSpeed;
        body.BoostSpeed = _snakeBoostSpeed;
        body.CostBoost = _snakeCostBoost;
        body.ProcessedSpaceDirties = PROCESSED_SPACE_DIRTIES;
        body.SetSnakeController(controller);
        if (UISnakeOverlayManager.Instance is { } overlays)
        {
            if (isPlayer)
            {
                overlays.HideUISnakeOverlay(body);
            }
            else
            {
                overlays.ShowUISnakeOverlay(body);
            }
        }

        return body;
    }

    /// <summary>
    /// Takes a snake out of the registry: off the radar, the arrows and the labels; destroyed at
    /// once when it left, otherwise after its death dissolve.
    /// </summary>
    public void RemoveSnake(SnakeController snake, DieType dieType)
    {
        OnSnakeRemoved?.Invoke(snake, dieType);
        var id = snake.SnakeId;
        if (!snake.IsPlayer)
        {
            Radar?.RemoveEnemySnake(id, dieType);
            TargetManager.Instance?.RemoveTarget(snake);
            UISnakeOverlayManager.Instance?.HideUISnakeOverlay(id);
        }

        if (_snakes.TryGetValue(id, out var registered) && ReferenceEquals(registered, snake))
        {
            _snakes.Remove(id);
            NoteDeparted(id);
        }

        if (dieType == DieType.DieTypeUserLeft)
        {
            snake.Destroy();
        }
        else
        {
            DeathSnake(snake);
        }
    }

    /// <summary>Starts the snake's death dissolve, after which it removes itself.</summary>
    public void DeathSnake(SnakeController snake) => snake.Death();

    public void BoostStart() => GetPlayerSnake()?.SpeedUp();

    public void BoostEnd() => GetPlayerSnake()?.SpeedDown();

    public void SwitchBoost()
    {
        if (GetPlayerSnake() is { } player)
        {
            player.SetBoost(!player._body.IsBoosted);
        }
    }

    public SectionTemplate? GetSnakeHead(int id) => (uint)id < (uint)_snakeHeadList.Count ? _snakeHeadList[id] : null;

    public IReadOnlyList<SectionTemplate> GetSnakeHeadList() => _snakeHeadList;

    public SectionTemplate? GetSnakeBody(int id) => (uint)id < (uint)_snakeSectionList.Count ? _snakeSectionList[id] : null;

    public IReadOnlyList<SectionTemplate> GetSnakeBodyTypeList() => _snakeSectionList;

    /// <summary>The tails by body type.</summary>
    public IReadOnlyList<SectionTemplate> GetSnakeTailList() => _snakeTailList;

    public static int GetSnakeTailId(int bodyId) => bodyId switch
    {
        1 => 1,
        0 => 0,
        _ => -1,
    };

    public SectionTemplate? GetSnakeTail(int bodyId) => (uint)bodyId < (uint)_snakeTailList.Count ? _snakeTailList[bodyId] : null;

    /// <summary>Drops the scene-wide hooks; for tests and a fresh start.</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        EquippedPreset = null;
        OnSnakeRemoved = null;
    }

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        ServerManager.OnSnakeInitializedEvent += OnSnakeInitializedEvent;
        ServerManager.OnSpaceDirtyEvent += OnSpaceDirtyEvent;
        ServerManager.OnSnakeInPvsEvent += OnSnakeInPvsEvent;
        ServerManager.OnUserDieEvent += OnUserDieEvent;
        ServerManager.OnMovesReconciliationEvent += OnMovesReconciliationEvent;
        InputManager.OnDoubleTap += BoostStart;
        InputManager.OnEndDoubleTap += BoostEnd;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            ServerManager.OnSnakeInitializedEvent -= OnSnakeInitializedEvent;
            ServerManager.OnSpaceDirtyEvent -= OnSpaceDirtyEvent;
            ServerManager.OnSnakeInPvsEvent -= OnSnakeInPvsEvent;
            ServerManager.OnUserDieEvent -= OnUserDieEvent;
            ServerManager.OnMovesReconciliationEvent -= OnMovesReconciliationEvent;
            InputManager.OnDoubleTap -= BoostStart;
            InputManager.OnEndDoubleTap -= BoostEnd;
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private T? MakeController<T>(Template? template, Node parent, string name)
        where T : SnakeController, new()
    {
        T? controller;
        if (template is null)
        {
            // Without a template the bare component serves: the controllers keep no scene data of their own.
            controller = new Node(name, parent).AddComponent<T>();
        }
        else
        {
            var node = template.Instantiate(parent);
            node.Name = name;
            controller = node.GetComponent<T>();
            if (controller is null)
            {
                ServerManager.Log("controller template " + template.Name + " has no " + typeof(T).Name, true);
                Scene.Destroy(node);
                return null;
            }
        }

        controller!.Transform.LocalPosition = Vector3.Zero;
        return controller;
    }

    private SnakeBody? MakeBody(int bodyId)
    {
        var consts = PoolManager.Instance?.ConstsTemplateId;
        var kind = bodyId switch
        {
            1 => consts?.BabyDragonBodyTemplateId,
            0 => consts?.OldDragonBodyTemplateId,
            _ => null,
        };

        if (kind is not null && PoolManager.Instance!.PopPoolableObject<SnakeBody>(kind, false) is { } pooled)
        {
            return pooled;
        }

        if ((uint)bodyId >= (uint)_snakeBodyList.Count)
        {
            // An unknown body type from the network: the snake is shown in the adult style.
            ServerManager.Log("unknown body type " + bodyId + ", using body type 0", true);
            bodyId = 0;
            if (_snakeBodyList.Count == 0)
            {
                return null;
            }
        }

        return _snakeBodyList[bodyId].Instantiate(Node, active: false).GetComponent<SnakeBody>();
    }

    private SectionTemplate? HeadTemplate(int headId)
    {
        if (_snakeHeadList.Count == 0)
        {
            return null;
        }

        if ((uint)headId >= (uint)_snakeHeadList.Count)
        {
            ServerManager.Log("unknown head " + headId + ", using head 0", true);
            headId = 0;
        }

        return _snakeHeadList[headId];
    }
}
