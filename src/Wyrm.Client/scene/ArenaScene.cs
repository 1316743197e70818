using System.Numerics;
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The client's world, built in one place for the app, the benchmarks, the end-to-end runs and the tests:
/// the pools with their templates, the food registry, the lava floor, the effects, the palette, input, the
/// camera rig with its light, the game manager, the window manager with the play screen's HUD, the snake
/// registry and the connection manager. What differs between them comes in as arguments: who draws (or
/// nobody), the connection manager (or a fresh one), the palette (or the built-in one). A screen that needs
/// more (a main menu, a customization preview, an end-of-game card) is added to what this returns; fixtures
/// that test one manager take the parts they need (<see cref="AddPools"/>, <see cref="AddSnakeRegistry"/>).
/// </summary>
public sealed class ArenaScene
{
    /// <summary>The sky behind the arena.</summary>
    public static readonly Color Background = new(0.07f, 0.09f, 0.12f);

    /// <summary>The light the floor and the dragons get from everywhere, under the sun.</summary>
    public static readonly Color AmbientLight = new(0.35f, 0.36f, 0.42f);

    /// <summary>Where the camera sits relative to its rig, which the snake registry keeps over the player's head.</summary>
    public static readonly Vector3 CameraOffset = new(0f, UIManager.CAMERA_POSY_PLAYGAME, -250f);

    public const float CAMERA_NEAR = 1f;
    public const float CAMERA_FAR = 2000f;
    public const float SUN_INTENSITY = 1.05f;

    private static readonly Vector3 SunPosition = new(-300f, 600f, -200f);

    private ArenaScene(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    public PoolManager Pools { get; private set; } = null!;

    public ItemsManager Items { get; private set; } = null!;

    public FloorsManagers Floors { get; private set; } = null!;

    public FXManager Effects { get; private set; } = null!;

    public ColorManager Colors { get; private set; } = null!;

    public InputManager Input { get; private set; } = null!;

    /// <summary>The node the snake registry moves with the player's head; the camera hangs under it.</summary>
    public Node CameraRig { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public Light Sun { get; private set; } = null!;

    public GameManager Game { get; private set; } = null!;

    /// <summary>The root the window manager's canvases hang under; more screens go here.</summary>
    public Node UIRoot { get; private set; } = null!;

    public UIManager UI { get; private set; } = null!;

    public PlayGameWindow Play => UI.PlayGameWindow!;

    public SnakeManager Snakes { get; private set; } = null!;

    public ServerManager Connection { get; private set; } = null!;

    /// <summary>
    /// Builds the world into <paramref name="scene"/>, which <paramref name="loop"/> runs, and hands
    /// <paramref name="renderer"/> to the loop (none: headless, the loop only keeps the visibility callbacks
    /// going). <paramref name="connection"/> is a connection manager already in the scene, or none for a fresh
    /// one; <paramref name="palette"/> the colours to start with, or none for the built-in palette the local
    /// server's bots pick from.
    /// </summary>
    public static ArenaScene Build(GameLoop loop, Scene scene, IFrameRenderer? renderer = null, ServerManager? connection = null, PresetDataColorServer[]? palette = null)
    {
        var world = Create(scene);
        foreach (var _ in world.BuildSteps(loop, renderer, connection, palette))
        {
        }

        return world;
    }

    /// <summary>An empty world for <paramref name="scene"/>, which <see cref="BuildSteps"/> then fills.</summary>
    public static ArenaScene Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return new ArenaScene(scene);
    }

    /// <summary><see cref="Build"/> in steps, each yielding the share done, for a scene loaded over frames.</summary>
    public IEnumerable<float> BuildSteps(GameLoop loop, IFrameRenderer? renderer = null, ServerManager? connection = null, PresetDataColorServer[]? palette = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var scene = Scene;
        var world = this;
        loop.AddScene(scene);
        loop.Renderer = renderer;
        RenderSettings.AmbientLight = AmbientLight;
        world.Pools = AddPools(scene);
        yield return 0.3f;
        world.Items = WorldTemplates.AddItemsManager(scene);
        world.Floors = WorldTemplates.AddFloorsManagers(scene);
        yield return 0.4f;

        // Shows the distortion wave at a dying dragon's head; without it the death dissolve has no wave.
        world.Effects = SnakeStyleTemplates.AddFXManager(scene);

        // Until the backend sends its palette, the given one: the snakes' colour ids are read in it.
        world.Colors = scene.CreateNode("Colors").AddComponent<ColorManager>();
        world.Colors.SetColors(palette ?? DefaultPalette.Colors());

        world.Input = scene.CreateNode("Input").AddComponent<InputManager>();
        world.AddCameraAndLight();
        yield return 0.5f;

        // Made switched off so that it wakes with its camera set.
        var gameNode = scene.CreateNode("GameManager", activeSelf: false);
        world.Game = gameNode.AddComponent<GameManager>();
        world.Game.SceneCamera = world.Camera;
        gameNode.SetActive(true);

        world.UIRoot = scene.CreateNode("UI");
        yield return 0.55f;
        world.UI = WindowLayouts.Build(world.UIRoot, world.Camera);
        yield return 0.8f;
        world.Snakes = AddSnakeRegistry(scene, world.CameraRig, world.Play.RadarHUD);

        // The player's jaw opens before it eats: it asks the food registry what lies near.
        SnakeBody.IsFoodNear = ItemsManager.IsFoodNear;

        world.Connection = connection ?? scene.CreateNode("Server manager").AddComponent<ServerManager>();
        yield return 1f;
    }

    /// <summary>
    /// The pool manager with every pooled kind: sections, highlights, bodies, boosts, death waves and the
    /// food's appearance ring, each with its own holder.
    /// </summary>
    public static PoolManager AddPools(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var pools = scene.CreateNode("Pools");
        var manager = pools.AddComponent<PoolManager>();
        SnakeTemplates.RegisterPools(manager, pools);
        SnakeRegistryScene.RegisterPools(manager, pools);
        manager.ConstsTemplateId.FoodAppearanceTemplateId = WorldTemplates.FoodAppearanceTemplateId;
        manager.SetPoolDescriptions([.. manager.PoolDescriptions, new PoolDescription { TemplateId = WorldTemplates.FoodAppearanceTemplateId, Parent = new Node("Food appearance pool", pools) }]);
        return manager;
    }

    /// <summary>
    /// The snake registry wired with the dragons' templates, moving <paramref name="cameraRig"/> with the
    /// player's head and telling <paramref name="radar"/> where the snakes are (either may be none).
    /// </summary>
    public static SnakeManager AddSnakeRegistry(Scene scene, Node? cameraRig = null, RadarHUD? radar = null)
    {
        ArgumentNullException.ThrowIfNull(scene);

        // Made switched off so that it wakes with its templates in place.
        var node = scene.CreateNode("Snakes", activeSelf: false);
        var registry = node.AddComponent<SnakeManager>();
        SnakeRegistryScene.Configure(registry);
        registry.GameCamera = cameraRig;
        registry.Radar = radar;
        node.SetActive(true);
        return registry;
    }

    private void AddCameraAndLight()
    {
        CameraRig = Scene.CreateNode("Camera rig");
        var cameraNode = new Node("Game Camera", CameraRig);
        cameraNode.Transform.LocalPosition = CameraOffset;
        cameraNode.Transform.LookAt(Vector3.Zero);
        Camera = cameraNode.AddComponent<Camera>();
        Camera.IsMain = true;
        Camera.OrthographicSize = UIManager.CAMERA_SIZE_PLAYGAME;
        Camera.NearClipPlane = CAMERA_NEAR;
        Camera.FarClipPlane = CAMERA_FAR;
        Camera.BackgroundColor = Background;

        var sun = Scene.CreateNode("Sun");
        sun.Transform.Position = SunPosition;
        sun.Transform.LookAt(Vector3.Zero);
        Sun = sun.AddComponent<Light>();
        Sun.Intensity = SUN_INTENSITY;
    }
}
