using System.Numerics;
using Wyrm.Client.Net;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Config;

namespace Wyrm.Client.World;

/// <summary>
/// Owns the arena floor and the arena radius R (world units). R comes from each arena configuration,
/// which may arrive on the connection's receive thread: that handler only stores R and a changed mark,
/// R first, and the main thread alone touches the floor, the lava parameters and the radar. A new R
/// reaches the floor and the lava at the next <see cref="Initialize"/>; the radar hears of it on the
/// next frame. In the shrinking mode R falls every frame.
/// </summary>
public sealed class FloorsManagers : Component
{
    /// <summary>Id of the global "_WorldTime" (game seconds) that animates the lava and the food's glow.</summary>
    public static readonly int WorldTime = Shader.PropertyToID("_WorldTime");

    private static float _worldRadius;
    private static int _isChangeWorldRadius;
    private static volatile bool _hasArena;

    private readonly Action<ServerConfig> _onServerConfig;
    private Template? _floor;
    private bool _battleRoyalMode;
    private float _battleRoyalModeSpeed;

    public FloorsManagers() => _onServerConfig = OnServerConfigEvent;

    public static FloorsManagers? Instance { get; private set; }

    /// <summary>The floor object, cloned once and reused for every game.</summary>
    public static FloorBehaviour? lastCreatedFloor { get; private set; }

    /// <summary>Told the arena radius whenever it changed since the last frame (the play window's radar border).</summary>
    public static event Action<float>? OnRadarBorderEvent;

    /// <summary>The arena radius R in world units; setting it re-lays the floor for it at once.</summary>
    public static float worldRadius
    {
        get => Volatile.Read(ref _worldRadius);
        set
        {
            Volatile.Write(ref _worldRadius, value);
            _hasArena = true;
            if (LiveFloor() is { } floor)
            {
                floor.SetWorldSize(new Vector2(value, value), withShow: true);
            }
        }
    }

    /// <summary>
    /// Whether an arena's radius is known (a configuration arrived, or R was set). Before that R is 0, which
    /// says nothing of an edge: the floor then shows no lava rather than lava everywhere.
    /// </summary>
    public static bool HasArena => _hasArena;

    /// <summary>Whether R changed since the radar was last told.</summary>
    public static bool IsChangeWorldRadius => Volatile.Read(ref _isChangeWorldRadius) != 0;

    public bool BattleRoyalMode => _battleRoyalMode;

    /// <summary>The camera the floor follows; the scene's main camera when none is set.</summary>
    public Camera? FollowCamera { get; set; }

    /// <summary>The scene data's wiring: the floor template and the shrinking mode with its speed (world units per second).</summary>
    public void SetSceneData(Template floor, bool battleRoyalMode = false, float battleRoyalModeSpeed = 0f)
    {
        _floor = floor;
        _battleRoyalMode = battleRoyalMode;
        _battleRoyalModeSpeed = battleRoyalModeSpeed;
    }

    /// <summary>Stores the arena's radius; safe on any thread, since it only stores R and the changed mark.</summary>
    public void OnServerConfigEvent(ServerConfig config)
    {
        // Integer division first: a radius of 799 hundredths is 7 world units, not 7.99.
        Volatile.Write(ref _worldRadius, config.WorldRadius / 100);
        _hasArena = true;
        Volatile.Write(ref _isChangeWorldRadius, 1);
    }

    /// <summary>Makes the floor on first use, then lays it for the current R (arena set-up and every reset).</summary>
    public static void Initialize()
    {
        var floor = LiveFloor();
        if (floor is null && Instance is { IsDestroyed: false } manager && manager._floor is { } template)
        {
            var node = template.Instantiate(manager.Scene, parent: null);
            node.SetParent(manager.Node, worldPositionStays: true);
            floor = node.GetComponent<FloorBehaviour>();
            lastCreatedFloor = floor;
        }

        if (floor is null)
        {
            return;
        }

        var r = worldRadius;
        floor.Initialization(new Vector2(r, r));
        if (!HasArena)
        {
            floor.ShowNoEdge();
        }
    }

    /// <summary>Shows or hides the floor, if there is one (the main menu hides it).</summary>
    public static void SetActiveFloor(bool status) => LiveFloor()?.Node.SetActive(status);

    protected override void Awake()
    {
        Instance = this;
        ServerManager.OnServerConfigEvent += _onServerConfig;
    }

    protected override void Update()
    {
        var floor = LiveFloor();
        Shader.SetGlobalFloat(WorldTime, (float)Time.GameTime);

        var r = worldRadius;
        if (floor is not null && _battleRoyalMode && r > 0f)
        {
            Volatile.Write(ref _isChangeWorldRadius, 1);

            // A configuration stored meanwhile on the receive thread is newer than this frame's step: it wins.
            var shrunk = r - (Time.DeltaTime * _battleRoyalModeSpeed);
            var seen = Interlocked.CompareExchange(ref _worldRadius, shrunk, r);
            r = seen.Equals(r) ? shrunk : seen;

            // Tiles stay where they are; only the disc closes in.
            floor.SetWorldSize(new Vector2(r, r));
        }

        // The mark is read before R: a radius stored with its mark is never older than the mark.
        if (Interlocked.Exchange(ref _isChangeWorldRadius, 0) != 0)
        {
            OnRadarBorderEvent?.Invoke(worldRadius);
        }

        if (floor is not null && (FollowCamera ?? Camera.Main) is { } camera)
        {
            floor.UpdatePosition(camera.Transform.Position);
        }
    }

    protected override void OnDestroy()
    {
        ServerManager.OnServerConfigEvent -= _onServerConfig;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            _hasArena = false;
        }
    }

    private static FloorBehaviour? LiveFloor() => lastCreatedFloor is { IsDestroyed: false } floor ? floor : null;
}
