using System.Numerics;
using Wyrm.Client.Common;
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.App.Game;

/// <summary>
/// The game's composition root: the arena (snakes, food, lava floor, the camera on the player's head), the
/// window manager with the play screen (radar, arrows, top list, joystick, boost), the palette, the game
/// manager, and the connection to a game server: the local one started in-process, or another one. Until
/// the main menu exists the game joins at start under the player's name and offers "Play again" after a
/// death.
/// </summary>
internal static class GameScene
{
    public static readonly Color Background = new(0.07f, 0.09f, 0.12f);

    public static void Build(Scene scene, AppOptions options)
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

        // Shows the distortion wave at a dying dragon's head; without it the death dissolve has no wave.
        SnakeStyleTemplates.AddFXManager(scene);

        // Until the backend sends its palette, the built-in one: the local server's bots pick from its ids.
        scene.CreateNode("Colors").AddComponent<ColorManager>().SetColors(DefaultPalette.Colors());

        scene.CreateNode("Input").AddComponent<InputManager>();

        var rig = scene.CreateNode("Camera rig");
        var cameraNode = new Node("Game Camera", rig);
        cameraNode.Transform.LocalPosition = new Vector3(0f, UIManager.CAMERA_POSY_PLAYGAME, -250f);
        cameraNode.Transform.LookAt(Vector3.Zero);
        var camera = cameraNode.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = UIManager.CAMERA_SIZE_PLAYGAME;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 2000f;
        camera.BackgroundColor = Background;

        var sun = scene.CreateNode("Sun");
        sun.Transform.Position = new Vector3(-300f, 600f, -200f);
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>().Intensity = 1.05f;

        // Made switched off so that it wakes with its camera set.
        var gameNode = scene.CreateNode("GameManager");
        gameNode.SetActive(false);
        gameNode.AddComponent<GameManager>().SceneCamera = camera;
        gameNode.SetActive(true);

        var uiRoot = scene.CreateNode("UI");
        var ui = WindowLayouts.Build(uiRoot, camera);
        var play = ui.PlayGameWindow!;
        if (play.TopList is { } topList)
        {
            topList.LocalUserName = options.Name;
        }

        var registryNode = scene.CreateNode("Snakes");
        registryNode.SetActive(false);
        var registry = registryNode.AddComponent<SnakeManager>();
        SnakeRegistryScene.Configure(registry);
        registry.GameCamera = rig;
        registry.Radar = play.RadarHUD;
        registryNode.SetActive(true);

        ArenaManagers.FloorsManagersInitialize = FloorsManagers.Initialize;
        ArenaManagers.ItemsManagerInitialize = ItemsManager.Initialize;
        ArenaManagers.SnakeManagerReset = SnakeManager.Reset;
        ArenaManagers.SnakeManagerSwitchBoost = () => SnakeManager.Instance?.SwitchBoost();
        FloorsManagers.OnRadarBorderEvent += ui.RadarSetBorderSize;
        SnakeBody.IsFoodNear = ItemsManager.IsFoodNear;

        // The player's snake in the adult style, whose sections draw themselves.
        var preset = PresetData.GetDefaultPreset(1, options.Name);
        preset.BodyId = 0;
        SnakeManager.EquippedPreset = () => preset;

        // Over the HUD and under the question, error and lost-connection windows, which must stay readable
        // and pressable over the menu they answer.
        var windows = new Node("Game windows", uiRoot).AddComponent<Canvas>();
        windows.SortingOrder = WindowLayouts.WINDOWS_SORTING_ORDER - 1;
        var join = BuildJoinWindow(windows.Node, options.Name);
        ui.UserJoinMenu = join;
        ui.EndGameWindow = BuildPlayAgainWindow(windows.Node);

        // Until the main menu is built, the accepted join is where the arena is set up for a game. A restart
        // from the play screen that ends without a game (refused, or unanswered in time) goes back to the
        // menu as the end of a game does, so the player is never left on a screen without a way on.
        ServerManager.OnUserJoinAckEvent += ack =>
        {
            if (ack.IsSuccess)
            {
                GameManager.Initialize();
            }
            else
            {
                BackToMenu(ui, join);
            }
        };
        ServerManager.OnConnectFailed += type =>
        {
            if (type == NoConnectionType.START_ARENA)
            {
                BackToMenu(ui, join);
            }
        };

        var network = scene.CreateNode("Server manager").AddComponent<ServerManager>();
        var connection = scene.CreateNode("Connection").AddComponent<GameConnection>();
        connection.Network = network;
        connection.JoinWindow = join;
        connection.Server = options.Server;
        connection.StartLocalServer = options.Server is null && !options.NoLocalServer;
    }

    private static void BackToMenu(UIManager ui, JoinWindow menu)
    {
        if (menu.IsShown)
        {
            return;
        }

        GameManager.ResetManagers();
        ui.ShowUserJoinWindow();
    }

    private static JoinWindow BuildJoinWindow(Node canvas, string name)
    {
        var (node, message, button) = Card(canvas, "JoinWindow", "Wyrm", "Join", dim: false);
        var window = node.AddComponent<JoinWindow>();
        window.UserName = name;
        window.Message = message;
        window.JoinButton = button.Node;
        button.OnClick.AddListener(window.OnJoinClick);
        node.SetActive(true);
        window.SetMessage($"Play as \"{name}\"");
        return window;
    }

    private static PlayAgainWindow BuildPlayAgainWindow(Node canvas)
    {
        var (node, message, button) = Card(canvas, "PlayAgainWindow", "Game over", "Play again", dim: true);
        var window = node.AddComponent<PlayAgainWindow>();
        window.Message = message;
        button.OnClick.AddListener(window.OnPlayAgainClick);
        var hint = Label(node.GetChild(node.ChildCount - 1), "Hint", WindowLayouts.HINT_FONT_SIZE, WindowLayouts.Muted);
        hint.Content = "Enter or Space";
        hint.RectTransform.Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(300f, 20f), new Vector2(0.5f, 0f));
        return window;
    }

    /// <summary>A switched-off card in the middle of the screen: a title, a message and one button.</summary>
    private static (Node Window, Text Message, Button Button) Card(Node canvas, string name, string title, string buttonText, bool dim)
    {
        var window = new Node(name, canvas, activeSelf: false).AddComponent<RectTransform>().Stretch();
        if (dim)
        {
            var backdrop = window.Node.AddComponent<Image>();
            backdrop.Color = WindowLayouts.Backdrop;
            backdrop.RaycastTarget = true;
        }

        var card = new Node("Card", window.Node).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(440f, 220f));
        Panel(card.Node, WindowLayouts.CardEdge);
        Panel(new Node("Inner", card.Node).AddComponent<RectTransform>().Stretch(2f, 2f, 2f, 2f).Node, WindowLayouts.Card);

        var heading = Label(card.Node, "Title", WindowLayouts.TITLE_FONT_SIZE, WindowLayouts.Ink);
        heading.Content = title;
        heading.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(380f, 40f), new Vector2(0.5f, 1f));

        var message = Label(card.Node, "Message", WindowLayouts.MESSAGE_FONT_SIZE, WindowLayouts.Muted);
        message.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(380f, 40f), new Vector2(0.5f, 1f));
        message.BestFit = true;
        message.MinFontSize = 12;
        message.MaxFontSize = WindowLayouts.MESSAGE_FONT_SIZE;

        var slot = new Node("Button", card.Node).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 38f), new Vector2(WindowLayouts.BUTTON_WIDTH, WindowLayouts.BUTTON_HEIGHT), new Vector2(0.5f, 0f));
        var image = Panel(slot.Node, WindowLayouts.Accent);
        image.RaycastTarget = true;
        var button = slot.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(slot.Node, "Label", WindowLayouts.BUTTON_FONT_SIZE, WindowLayouts.Ink);
        label.RectTransform.Stretch();
        label.Content = buttonText;
        return (window.Node, message, button);
    }

    private static Image Panel(Node node, Color color) => WindowLayouts.Panel(node, color, WindowLayouts.CARD_RADIUS);

    private static Text Label(Node parent, string name, int size, Color color)
    {
        var text = new Node(name, parent).AddComponent<RectTransform>().Node.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }
}
