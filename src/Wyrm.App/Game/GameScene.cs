using System.Numerics;
using Wyrm.Client.Ads;
using Wyrm.Client.Backend;
using Wyrm.Client.Common;
using Wyrm.Client.Customization;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.App.Game;

/// <summary>
/// The game's composition root: the client's world as <see cref="ArenaScene"/> builds it (snakes, food, lava
/// floor, the camera on the player's head, the window manager with the play screen, the palette, the game
/// manager), and around it what only the app has: the join card and the connection to a game
/// server, the local one started in-process or another one. Until the main menu exists the game joins at
/// start under the player's name, and the end of a game leads back to the join card.
/// </summary>
internal static class GameScene
{
    public static void Build(GameLoop loop, Scene scene, IFrameRenderer? renderer, AppOptions options)
    {
        foreach (var _ in BuildSteps(loop, scene, renderer, options))
        {
        }
    }

    /// <summary>The same build in steps, each yielding the share done, for a load spread over frames.</summary>
    public static IEnumerable<float> BuildSteps(GameLoop loop, Scene scene, IFrameRenderer? renderer, AppOptions options)
    {
        // The account first: the profile store loads the presets before anything asks for them.
        var account = scene.CreateNode("Account");
        account.AddComponent<UserSettings>();
        account.AddComponent<ServerAPI>();
        var purchases = account.AddComponent<PurchaseManager>();
        purchases._coinIcon = ShopPictures.CoinIcon;
        purchases._phoenixIcon = ShopPictures.PhoenixIcon;
        PurchaseManager.ShopPictures = ShopPictures.Get;
        account.AddComponent<MailManager>();
#if DEBUG
        account.AddComponent<DebugManager>().IsDevelopmentBuild = true;
#else
        account.AddComponent<DebugManager>().IsDevelopmentBuild = false;
#endif

        yield return 0.1f;
        var world = ArenaScene.Create(scene);
        foreach (var share in world.BuildSteps(loop, renderer))
        {
            yield return 0.1f + (share * 0.4f);
        }

        var ui = world.UI;
        new Node("Debug console", world.UIRoot).AddComponent<DebugConsoleWindow>();
        if (world.Play.TopList is { } topList)
        {
            topList.LocalUserName = options.Name;
        }

        // The player's snake wears the equipped preset of the profile.
        SnakeManager.EquippedPreset = UserSettings.GetEquipPreset;

        // Over the HUD and under the question, error and lost-connection windows, which must stay readable
        // and pressable over the menu they answer.
        var windows = new Node("Game windows", world.UIRoot).AddComponent<Canvas>();
        windows.SortingOrder = WindowLayouts.WINDOWS_SORTING_ORDER - 1;
        var join = BuildJoinWindow(windows.Node, options.Name);
        ui.UserJoinMenu = join;
        EndGameLayouts.Build(world.UIRoot, ui, world.Play.TopList);
        yield return 0.6f;
        CustomizationLayouts.Build(world.UIRoot, ui);
        yield return 0.7f;
        ProfileLayouts.Build(world.UIRoot, ui);
        OptionsWindow.OpenAddress = Wyrm.Engine.Raylib.Platform.WebAddress.Open;
        yield return 0.75f;
        ShopLayouts.Build(world.UIRoot, ui);
        MailLayouts.Build(world.UIRoot, ui);
        AdsManager.AppKey = Environment.GetEnvironmentVariable(AdsManager.APP_KEY_VARIABLE) ?? AdsManager.AppKey;
        SharingLayouts.Build(world.UIRoot, scene);
        yield return 0.8f;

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

        var connection = scene.CreateNode("Connection").AddComponent<GameConnection>();
        // Made after the connection, so that it stops after the local arena, which reports its last scores to it.
        var backend = scene.CreateNode("Backend").AddComponent<BackendConnection>();
        backend.BackendUrl = options.Backend;
        backend.AllowInsecure = options.AllowInsecureBackend;
        backend.DataFolder = AppPaths.Current?.DataFolder ?? Path.GetTempPath();

        connection.Network = world.Connection;
        connection.JoinWindow = join;
        connection.Backend = backend;
        connection.Server = options.Server;
        connection.StartLocalServer = options.Server is null && options.Backend is null && !options.NoLocalServer;
        connection.NameOverride = options.NameGiven ? options.Name : null;
        if (ScreenOpenedAtStart(options.Scene) is { } open)
        {
            // The game opens on that screen and does not join; closing it leads to the card.
            connection.AutoJoin = false;
            var atStart = scene.CreateNode("Screen at start").AddComponent<ScreenAtStart>();
            atStart.Backend = backend;
            atStart.Open = open;
            if (options.Scene == AppOptions.ShopScene)
            {
                atStart.AlsoReady = () => PurchaseManager.Instance?.GetShopDataServer() is not null;
            }
        }

        connection.OnPlayerName = name =>
        {
            if (world.Play.TopList is { } list)
            {
                list.LocalUserName = name;
            }
        };
    }

    private static Action<UIManager>? ScreenOpenedAtStart(string scene) => scene switch
    {
        AppOptions.CustomizationScene => ui => ui.ShowCustomizationWindow(),
        AppOptions.ShopScene => ui => ui.ShowShopWindow(),
        AppOptions.MailScene => ui => ui.ShowMailWindow(),
        _ => null,
    };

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
        var (node, message, button) = Card(canvas, "JoinWindow", "Wyrm", "Join", dim: false, JoinCardSize);
        var window = node.AddComponent<JoinWindow>();
        window.UserName = name;
        window.Message = message;
        window.JoinButton = button.Node;
        button.OnClick.AddListener(window.OnJoinClick);

        // One row along the card's foot: the screens on the left, join, the main action, on the right.
        var card = button.Node.Parent!;
        var joinSlot = button.Node.GetComponent<RectTransform>()!;
        var left = -(JoinCardSize.X * 0.5f) + ButtonRowMargin;
        var x = left;
        CardButton(card, "Customize", "Customize", ref x, CustomizeWidth).OnClick.AddListener(window.OnCustomizeClick);
        CardButton(card, "Shop", "Shop", ref x, ShopWidth).OnClick.AddListener(window.OnShopClick);
        var mail = CardButton(card, "Mail", "Mail", ref x, MailWidth);
        mail.OnClick.AddListener(window.OnMailClick);
        window.MailLabel = mail.Node.GetComponentInChildren<Text>(includeInactive: true);
        joinSlot.Anchor(new Vector2(0.5f, 0f), new Vector2(x, 30f), new Vector2(JoinCardSize.X * 0.5f - ButtonRowMargin - x, WindowLayouts.BUTTON_HEIGHT), new Vector2(0f, 0f));

        // The equipped dragon, alive, between the message and the buttons.
        var previewRect = new Node("Preview", card).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0f), new Vector2(0f, 96f), new Vector2(JoinCardSize.X - 24f, PreviewHeight), new Vector2(0.5f, 0f));
        window.Preview = DragonPreviewWidget.Create(previewRect.Node, "Menu dragon");

        node.SetActive(true);
        window.SetMessage($"Play as \"{name}\"");
        return window;
    }

    /// <summary>The join card: room for the dragon preview over its row of buttons.</summary>
    private static readonly Vector2 JoinCardSize = new(600f, 330f);

    private const float ButtonRowMargin = 24f;
    private const float ButtonGap = 10f;
    private const float CustomizeWidth = 150f;
    private const float ShopWidth = 110f;
    private const float MailWidth = 130f;

    /// <summary>A secondary button of the join card's row at <paramref name="x"/> from the card's middle; moves <paramref name="x"/> past it.</summary>
    private static Button CardButton(Node card, string name, string text, ref float x, float width)
    {
        var slot = new Node(name, card).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0f), new Vector2(x, 30f), new Vector2(width, WindowLayouts.BUTTON_HEIGHT), new Vector2(0f, 0f));
        var image = Panel(slot.Node, WindowLayouts.Secondary);
        image.RaycastTarget = true;
        var button = slot.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Label(slot.Node, "Label", WindowLayouts.BUTTON_FONT_SIZE, WindowLayouts.Ink);
        label.RectTransform.Stretch();
        label.Content = text;
        x += width + ButtonGap;
        return button;
    }

    private const float PreviewHeight = 120f;

    /// <summary>A switched-off card in the middle of the screen: a title, a message and one button.</summary>
    private static (Node Window, Text Message, Button Button) Card(Node canvas, string name, string title, string buttonText, bool dim, Vector2 size)
    {
        var window = new Node(name, canvas, activeSelf: false).AddComponent<RectTransform>().Stretch();
        if (dim)
        {
            var backdrop = window.Node.AddComponent<Image>();
            backdrop.Color = WindowLayouts.Backdrop;
            backdrop.RaycastTarget = true;
        }

        var card = new Node("Card", window.Node).AddComponent<RectTransform>()
            .Anchor(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), size);
        Panel(card.Node, WindowLayouts.CardEdge);
        Panel(new Node("Inner", card.Node).AddComponent<RectTransform>().Stretch(2f, 2f, 2f, 2f).Node, WindowLayouts.Card);

        var heading = Label(card.Node, "Title", WindowLayouts.TITLE_FONT_SIZE, WindowLayouts.Ink);
        heading.Content = title;
        heading.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(size.X - 60f, 40f), new Vector2(0.5f, 1f));

        var message = Label(card.Node, "Message", WindowLayouts.MESSAGE_FONT_SIZE, WindowLayouts.Muted);
        message.RectTransform.Anchor(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(size.X - 60f, 36f), new Vector2(0.5f, 1f));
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
