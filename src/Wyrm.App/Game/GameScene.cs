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
/// manager), the screens around a game (main menu and modes, end of game, customization, profile, options,
/// shop, mail), and what only the app has: the connection to a game server (the local one started in-process,
/// or another one) and to the backend. The game starts at the main menu.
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
        // Each step short, so that the loading bar keeps moving: pictures drawn in code cost milliseconds each.
        var account = scene.CreateNode("Account");
        var settings = account.AddComponent<UserSettings>();
        yield return 0.02f;

        // A player without a picture of their own wears a dragon head.
        settings.AvatarDefault = ShopPictures.Get("head_1");
        yield return 0.03f;
        account.AddComponent<ServerAPI>();
        var purchases = account.AddComponent<PurchaseManager>();
        purchases._coinIcon = ShopPictures.CoinIcon;
        yield return 0.04f;
        purchases._phoenixIcon = ShopPictures.PhoenixIcon;
        PurchaseManager.ShopPictures = ShopPictures.Get;
        yield return 0.05f;
        account.AddComponent<MailManager>();
#if DEBUG
        account.AddComponent<DebugManager>().IsDevelopmentBuild = true;
#else
        account.AddComponent<DebugManager>().IsDevelopmentBuild = false;
#endif
        yield return 0.07f;

        // The readers the first frame's starts use, run once here: their first use costs tens of milliseconds.
        _ = System.Text.Json.JsonSerializer.Deserialize<int[]>("[]");
        _ = System.Text.Json.JsonSerializer.Deserialize<MailData[]>("[]");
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

        // The main menu, shown on its first frame: the hub every screen returns to.
        var menu = MenuLayouts.Build(world.UIRoot, ui);
        menu.Node.SetActive(true);
        EndGameLayouts.Build(world.UIRoot, ui, world.Play.TopList);
        yield return 0.6f;
        CustomizationLayouts.Build(world.UIRoot, ui);
        yield return 0.7f;
        ProfileLayouts.Build(world.UIRoot, ui);
        OptionsWindow.OpenAddress = Wyrm.Engine.Raylib.Platform.WebAddress.Open;
        yield return 0.75f;
        ShopLayouts.Build(world.UIRoot, ui);
        yield return 0.77f;
        MailLayouts.Build(world.UIRoot, ui);
        yield return 0.78f;
        AdsManager.AppKey = Environment.GetEnvironmentVariable(AdsManager.APP_KEY_VARIABLE) ?? AdsManager.AppKey;
        SharingLayouts.Build(world.UIRoot, scene);
        yield return 0.8f;

        // The offers' pictures are drawn in code at first use; drawn here, the menu's first frame need not.
        for (var i = 0; i < ShopPictures.Names.Count; i++)
        {
            ShopPictures.Get(ShopPictures.Names[i]);
            yield return 0.8f + (0.1f * i / ShopPictures.Names.Count);
        }

        _ = ShopPictures.DiscountBadges;
        yield return 0.9f;

        // The pools fill here rather than in the window manager's first frame.
        scene.FindObjectOfType<PoolManager>()?.TryInitialize();
        yield return 0.95f;

        // A join that ends without a game (unanswered in time, no arena to join) brings the menu back under the
        // window that says why, as a refused one does, so the player is never left on a screen without a way on.
        ServerManager.OnConnectFailed += type =>
        {
            if (type == NoConnectionType.START_ARENA)
            {
                BackToMenu(ui, menu);
            }
        };

        var connection = scene.CreateNode("Connection").AddComponent<GameConnection>();
        // Made after the connection, so that it stops after the local arena, which reports its last scores to it.
        var backend = scene.CreateNode("Backend").AddComponent<BackendConnection>();
        backend.BackendUrl = options.Backend;
        backend.AllowInsecure = options.AllowInsecureBackend;
        backend.DataFolder = AppPaths.Current?.DataFolder ?? Path.GetTempPath();

        connection.Network = world.Connection;
        connection.Menu = menu;
        connection.Backend = backend;
        connection.Server = options.Server;
        // Also beside another backend: the arena against bots is played in-process, with or without a backend.
        connection.StartLocalServer = options.Server is null && !options.NoLocalServer;
        connection.NameOverride = options.NameGiven ? options.Name : null;
        connection.AutoJoinMode = options.Join ? GameArenaType.ONLINE_ARENA : null;
        if (ScreenOpenedAtStart(options.Scene) is { } open)
        {
            // The game opens on that screen in place of the menu; closing it leads to the menu.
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

    private static void BackToMenu(UIManager ui, UserJoinMenu menu)
    {
        if (menu.IsShown)
        {
            return;
        }

        GameManager.ResetManagers();
        ui.ShowUserJoinWindow();
    }
}
