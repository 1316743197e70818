/*
 * Drives the client's windows from the menu through real frames and compares the set of shown
 * windows after each step. MenuWalk starts a scripted game server, builds the screens around a
 * window scene and feeds key presses into the frame loop. Tests act through Press and Click, or by
 * letting the server send a message, then step frames until the effect is visible. The language
 * and the menu's callbacks are static, so each test or MenuWalk's disposal has to put them back.
 */
using System.Text;
using Wyrm.Client.Backend;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.Tests.UI;
using Wyrm.Client.UI;
using Wyrm.Engine.Input;
using Wyrm.Engine.Localization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.Menu;

/// <summary>
/// Which window is shown after which event, with every screen built as the app builds it around the real main
/// menu: the menu's buttons and the back key, then a game from the menu through the mode window to the end of
/// the game and back, a refused join and a lost connection. Keys are pressed as a player presses them.
/// </summary>
public sealed class NavigationTests
{
    /// <summary>
    /// Names of the button nodes in the menu; MenuButton looks them up by exactly this text.
    /// </summary>
    private static readonly string[] ButtonNames = ["Options", "Profile", "Leaderboard", "Mail", "Customize", "Shop", "Play"];

    /// <summary>
    /// The second value lists window type names in ordinal order, as ShownWindows returns them.
    /// Play has two, because the mode window opens over the menu while the other screens replace
    /// it.
    /// </summary>
    public static TheoryData<string, string> Buttons => new()
    {
        { "Options", "OptionsWindow" },
        { "Profile", "ProfileWindow" },
        { "Leaderboard", "LeaderboardWindow" },
        { "Mail", "MailWindow" },
        { "Customize", "CustomizationWindow" },
        { "Shop", "ShopWindow" },
        { "Play", "ModeWindow,UserJoinMenu" },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public async Task AMenuButton_OpensItsScreen_AndTheBackKeyBringsTheMenuBack(string button, string screen)
    {
        await using var nav = await MenuWalk.StartAsync();
        Assert.True(nav._menu.IsShown);
        Assert.Equal(["UserJoinMenu"], nav.ShownWindows());

        nav._scene.Click(nav.MenuButton(button));
        // Split gives a list of one for a plain name, so the same comparison also proves that
        // nothing else is open.
        Assert.Equal(screen.Split(','), nav.ShownWindows());

        // A screen with something to keep asks first; not keeping it leaves as well.
        nav.Press(Key.Escape);
        // The pattern also fails when the window is missing or its question is not shown, so for
        // the other screens this block is passed over.
        if (nav._scene.Manager.CustomizationWindow is Wyrm.Client.Customization.CustomizationWindow { _confirmChangesWindow: { IsShown: true } ask })
        {
            ask.OnClose();
            nav._scene.Harness.Step1();
        }

        Assert.Equal(["UserJoinMenu"], nav.ShownWindows());
    }

    [Fact]
    public async Task InRussian_EveryScreenShowsOnlyRussianTexts_AndNoneAsItsKey()
    {
        await using var nav = await MenuWalk.StartAsync();
        // Both tables are handed to the checks, so that a text left in English can be told from a
        // Russian one.
        var english = Table(Localization.English);
        var russian = Table(Localization.Russian);
        try
        {
            // The windows are already built at this point, so this also tests that existing texts
            // follow a change of language.
            Localization.CurrentLanguage = Localization.Russian;
            nav._scene.Harness.Step1();
            OptionsWindowTests.AssertAllIn(nav._menu, russian, english);
            foreach (var button in ButtonNames)
            {
                nav._scene.Click(nav.MenuButton(button));
                nav._scene.Harness.Step1();
                foreach (var window in nav.ShownWindowObjects())
                {
                    OptionsWindowTests.AssertAllIn(window, russian, english);
                }

                // Leaving the screen brings the menu back, which the next round needs to click its
                // button.
                nav.Press(Key.Escape);
                if (nav._scene.Manager.CustomizationWindow is Wyrm.Client.Customization.CustomizationWindow { _confirmChangesWindow: { IsShown: true } ask })
                {
                    // The question is a window of its own, so its texts are checked before it is
                    // closed.
                    OptionsWindowTests.AssertAllIn(ask, russian, english);
                    ask.OnClose();
                    nav._scene.Harness.Step1();
                }
            }

            // The windows of a game: the end of it, the question before leaving, a lost connection.
            nav._scene.Manager.OnEndGame(new Protocol.Records.UserDie { Id = 3, AssassinId = 5, Type = 2 });
            // Each of these windows gets a frame to appear before its texts are read.
            nav._scene.Harness.Step1();
            OptionsWindowTests.AssertAllIn((SimpleWindow)nav._scene.Manager.EndGameWindow!, russian, english);
            ((SimpleWindow)nav._scene.Manager.EndGameWindow!).Hide();
            // The question is looked up at the time of the call, so it has to come after the
            // language change.
            nav._scene.Manager.ShowAskWindow(Localization.Get(UserJoinMenu.QUIT_QUESTION_KEY), null);
            nav._scene.Harness.Step1();
            OptionsWindowTests.AssertAllIn(nav._scene.Manager.AskWindow!, russian, english);
            nav._scene.Manager.AskWindow!.OnClose();
            nav._scene.Manager.ShowNoConnectionWindow(Common.NoConnectionType.DISCONNECT_ARENA);
            nav._scene.Harness.Step1();
            OptionsWindowTests.AssertAllIn(nav._scene.NoConnection, russian, english);
        }
        finally
        {
            // The language is static; left in Russian, it would reach tests that run later.
            Localization.CurrentLanguage = Localization.English;
        }
    }

    /// <summary>
    /// Reads the text file from the app's texts folder, so the check follows its current content. A
    /// missing file throws here and does not pass as an empty table.
    /// </summary>
    private static Dictionary<string, string> Table(string language) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(WindowScene.AppTextsFolder, language + ".json")))!;

    [Fact]
    public async Task AGameFromTheMenu_EndsBackInTheMenu_ARefusedJoinShowsWhy_ALostConnectionOffersTheWayBack()
    {
        await using var nav = await MenuWalk.StartAsync();
        var chosen = new List<GameArenaType>();
        // Set after the start, and cleared again by MenuWalk's disposal, since the callback is
        // static.
        UserJoinMenu.OnModeChosen = chosen.Add;

        // Enter plays, Enter again takes the first mode; the join goes out under the player's name.
        nav.Press(Key.Enter);
        Assert.Equal(["ModeWindow", "UserJoinMenu"], nav.ShownWindows());
        nav.Press(Key.Enter);
        Assert.Equal([GameArenaType.ONLINE_ARENA], chosen);
        // Between choosing a mode and the server's answer no window is shown, not even the menu.
        Assert.Empty(nav.ShownWindows());
        var join = nav._scene.Harness.Await(nav._peer.NextMessageAsync(), "the join request");
        // The name is searched for in the raw bytes, so the test need not know how the rest of the
        // message is laid out.
        Assert.Contains("Tester", Encoding.UTF8.GetString(join), StringComparison.Ordinal);

        nav._scene.Harness.Deliver(nav._peer, Wire.Ack(10, true), "the join ack");
        // Id 3 makes this snake the player's own; the death sent later names the same id and
        // therefore ends this game.
        nav._scene.Harness.Deliver(nav._peer, Wire.SnakeInitialized(3), "the player's snake");
        // A message may take several frames to have its effect, so the test steps until the window
        // is up.
        nav._scene.Harness.StepUntil(() => nav._scene.Play.IsShown, "the play window");
        Assert.True(GameManager.IsInitialized);
        Assert.Equal(["PlayGameWindow"], nav.ShownWindows());

        // The death: the end-of-game window over the arena; its five seconds run out into the menu.
        nav._scene.Harness.Deliver(nav._peer, Wire.UserDie(3, assassinId: 5, type: 2), "the death");
        nav._scene.Harness.StepUntil(() => nav._scene.Manager.EndGameWindow is SimpleWindow { IsShown: true }, "the end-of-game window");
        Assert.Equal(["EndGameWindow", "PlayGameWindow"], nav.ShownWindows());
        // Turns the countdown plus a margin of 0.2 seconds into frames. The cast drops a part of a
        // frame, and without the margin the last one could be missed.
        nav._scene.Harness.Steps((int)((EndGameWindow.COUNTDOWN_SECONDS + 0.2) / ManagerHarness.Step));
        Assert.Equal(["UserJoinMenu"], nav.ShownWindows());

        // Another game, refused: the server's reason over the menu.
        nav.Press(Key.Enter);
        nav.Press(Key.Enter);
        // The request has to be taken off the peer even though its content is not checked, or the
        // next wait would receive this one in place of the third.
        nav._scene.Harness.Await(nav._peer.NextMessageAsync(), "the second join request");
        nav._scene.Harness.Deliver(nav._peer, Wire.Ack(10, false, "Arena is full"), "the refusal");
        nav._scene.Harness.StepUntil(() => nav._scene.Error.IsShown, "the error window");
        Assert.Equal(["ErrorWindow", "UserJoinMenu"], nav.ShownWindows());

        // Enter closes the error: the menu alone.
        nav.Press(Key.Enter);
        Assert.Equal(["UserJoinMenu"], nav.ShownWindows());

        // A third game loses its connection: the window says so and its button leads to the menu.
        nav.Press(Key.Enter);
        nav.Press(Key.Enter);
        nav._scene.Harness.Await(nav._peer.NextMessageAsync(), "the third join request");
        nav._scene.Harness.Deliver(nav._peer, Wire.Ack(10, true), "the join ack");
        nav._scene.Harness.StepUntil(() => nav._scene.Play.IsShown, "the play window");
        // The peer drops the connection without any game message, so the client has to notice the
        // loss by itself.
        await nav._peer.AbortAsync();
        nav._scene.Harness.StepUntil(() => nav._scene.NoConnection.IsShown, "the lost-connection window");
        // Only this window is required here; what else is still shown beneath it is left open.
        Assert.Contains("NoConnectionWindow", nav.ShownWindows());
        nav.Press(Key.Enter);
        nav._scene.Harness.Step1();
        Assert.Equal(["UserJoinMenu"], nav.ShownWindows());
    }

    private sealed class MenuWalk : IAsyncDisposable
    {
        public readonly ScriptedGamePeer _peer;
        public readonly WindowScene _scene;
        private readonly InputState _keys = new();
        public readonly UserJoinMenu _menu;

        private MenuWalk(ScriptedGamePeer peer)
        {
            _peer = peer;
            PurchaseManager.ResetProcessState();
            _scene = new WindowScene(peer.Url);
            // Replaces the loop's input source. The keys set by Press are applied first, and only
            // then does BeginFrame start the next frame's record, so a press reaches the frame
            // that is stepped.
            _scene.Harness.Loop.PollInput = () =>
            {
                Input.Apply(_keys);
                _keys.BeginFrame();
            };
            _scene.Harness.Scene.CreateNode("Purchases").AddComponent<PurchaseManager>();
            var ui = _scene.Manager;
            var root = _scene.World.UIRoot;
            EndGameLayouts.Build(root, ui, _scene.Play.TopList);
            CustomizationLayouts.Build(root, ui);
            ProfileLayouts.Build(root, ui);
            ShopLayouts.Build(root, ui);
            MailLayouts.Build(root, ui);
            // The window scene brings a menu of its own; it is hidden so that the one built next
            // is the menu in use.
            _scene.Menu.Hide();
            _menu = MenuLayouts.Build(root, ui);
            // Gives the join a name without a profile; without one the menu shows an error and
            // sends nothing.
            UserJoinMenu.JoinName = () => "Tester";

            // Shown on its first frame, as at start.
            _menu.Node.SetActive(true);
            _scene.Harness.Step1();
        }

        /// <summary>
        /// A constructor cannot await, so the peer is started here and its address is ready when
        /// the scene is built.
        /// </summary>
        public static async Task<MenuWalk> StartAsync() => new(await ScriptedGamePeer.StartAsync());

        /// <summary>
        /// The static callbacks go first and the peer last, so the client is gone before its server
        /// stops.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            UserJoinMenu.JoinName = null;
            UserJoinMenu.OnModeChosen = null;
            _scene.Dispose();
            PurchaseManager.ResetProcessState();
            await _peer.DisposeAsync();
        }

        /// <summary>The windows shown now, by name, in name order.</summary>
        public List<SimpleWindow> ShownWindowObjects()
        {
            var windows = new List<SimpleWindow>();
            _scene.World.UIRoot.GetComponentsInChildren(windows, includeInactive: true);
            // A window counts only if it is marked as shown and no parent is inactive; plain
            // BasicWindow objects are left out. The windows come in the order of the search.
            return windows.Where(w => w.IsShown && w.Node.ActiveInHierarchy && w is not BasicWindow).ToList();
        }

        public List<string> ShownWindows()
        {
            var windows = new List<SimpleWindow>();
            _scene.World.UIRoot.GetComponentsInChildren(windows, includeInactive: true);
            // Uses the same selection, but as type names: two windows of one type count once, and
            // ordinal sorting makes the lists comparable whatever the order in the tree.
            return windows.Where(w => w.IsShown && w.Node.ActiveInHierarchy && w is not BasicWindow).Select(w => w.GetType().Name).Distinct().Order(StringComparer.Ordinal).ToList();
        }

        public RectTransform MenuButton(string name)
        {
            var rects = new List<RectTransform>();
            _menu.Node.GetComponentsInChildren(rects);
            return rects.First(r => r.Node.Name == name);
        }

        /// <summary>
        /// A press takes two frames, one with the key down and one with it up. Without the second,
        /// two presses of Enter in a row would look like one held key.
        /// </summary>
        public void Press(Key key)
        {
            _keys.SetKey(key, true);
            _scene.Harness.Step1();
            _keys.SetKey(key, false);
            _scene.Harness.Step1();
        }
    }
}
