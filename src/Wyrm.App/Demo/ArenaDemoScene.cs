using System.Numerics;
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Config;

namespace Wyrm.App.Demo;

/// <summary>
/// The arena against the local server started in-process: the player's snake (steered with the
/// arrow keys or WASD, Space to boost) and the server's bots, shown as the snake registry shows
/// them, with the food and the lava floor, and the camera following the player's head. The HUD
/// and the two body styles are not part of it.
/// </summary>
internal static class ArenaDemoScene
{
    public static readonly Color Background = new(0.07f, 0.09f, 0.12f);

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.35f, 0.36f, 0.42f);
        var pools = scene.CreateNode("Pools");
        var poolManager = pools.AddComponent<PoolManager>();
        SnakeTemplates.RegisterPools(poolManager, pools);
        SnakeRegistryScene.RegisterPools(poolManager, pools);
        poolManager.ConstsTemplateId.FoodAppearanceTemplateId = WorldTemplates.FoodAppearanceTemplateId;
        poolManager.SetPoolDescriptions([.. poolManager.PoolDescriptions, new PoolDescription { TemplateId = WorldTemplates.FoodAppearanceTemplateId, Parent = new Node("Food appearance pool", pools) }]);
        WorldTemplates.AddItemsManager(scene);
        WorldTemplates.AddFloorsManagers(scene);

        scene.CreateNode("Input").AddComponent<InputManager>();
        InputManager.Initialize(scene.CreateNode("Joystick").AddComponent<VariableJoystick>());

        var rig = scene.CreateNode("Camera rig");
        var cameraNode = new Node("Game Camera", rig);
        cameraNode.Transform.LocalPosition = new Vector3(0f, 400f, -250f);
        cameraNode.Transform.LookAt(Vector3.Zero);
        var camera = cameraNode.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 260f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 2000f;
        camera.BackgroundColor = Background;

        var sun = scene.CreateNode("Sun");
        sun.Transform.Position = new Vector3(-300f, 600f, -200f);
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>().Intensity = 1.05f;

        var registryNode = scene.CreateNode("Snakes");
        registryNode.SetActive(false);
        var registry = registryNode.AddComponent<SnakeManager>();
        SnakeRegistryScene.Configure(registry);
        registry.GameCamera = rig;
        registryNode.SetActive(true);

        // The player's snake in the adult style, whose sections draw themselves.
        var preset = PresetData.GetDefaultPreset(1, "Player");
        preset.BodyId = 0;
        SnakeManager.EquippedPreset = () => preset;

        var network = scene.CreateNode("Server manager").AddComponent<ServerManager>();
        scene.CreateNode("Local server").AddComponent<LocalArena>().Network = network;
    }

    /// <summary>Starts the local server, then joins it; stops it when the scene goes.</summary>
    private sealed class LocalArena : Component
    {
        private Task<LocalServerHost>? _starting;
        private LocalServerHost? _host;

        public ServerManager? Network { get; set; }

        protected override void Start() =>
            _starting = LocalServerHost.StartAsync(new LocalServerOptions { WebSocketPort = 0, UdpPort = 0, LogSink = (_, line) => Log.Info("[LocalServer] " + line) });

        protected override void Update()
        {
            if (_host is not null || _starting is not { IsCompleted: true } starting)
            {
                return;
            }

            if (!starting.IsCompletedSuccessfully)
            {
                Log.Error("The local server did not start: " + starting.Exception?.GetBaseException().Message);
                _starting = null;
                return;
            }

            _host = starting.GetAwaiter().GetResult();
            if (Network is { } network)
            {
                network.ServerHostName = ServerHostsEnum.CUSTOM_HOST;
                network.CustomHost = new ServerHost(_host.WebSocketUrl.ToString(), "127.0.0.1", _host.UdpPort, 0, "local server");
                network.IsUdpConnect = true;
            }

            // The arena's managers start afresh when the join is answered, as the game manager does it.
            ServerManager.OnUserJoinAckEvent += _ =>
            {
                ItemsManager.Initialize();
                FloorsManagers.Initialize();
            };
            ServerManager.SendUserJoinRequest("Player");
            ServerManager.OnEndGameEvent += _ => ServerManager.SendRestart();
        }

        protected override void OnDestroy()
        {
            if (_host is { } host)
            {
                _host = null;
                _ = Task.Run(host.DisposeAsync().AsTask);
            }
        }
    }
}
