/*
 * Takes whole connections from the join request to the window the player ends up with. Each test
 * starts a scripted peer, builds a `WindowScene` on its URL and joins through `JoinAsync`. What
 * the peer sends is handled in some later frame, so the tests wait with `StepUntil` for a
 * condition and use `Step1` only where the exact frame matters. Much of the state checked is
 * static (game, items, snakes, floor); the scene resets it when built and disposed. The peer is
 * declared first and so is disposed last, after the scene.
 */
using System.Numerics;
using MessagePack;
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.UI;

/// <summary>The window manager against a scripted game server over loopback: what the player sees of a join and a lost connection.</summary>
public sealed class WindowFlowTests
{
    [Fact]
    public async Task AcceptedJoinShowsThePlayWindowWithTheGameCamera()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var scene = new WindowScene(peer.Url);
        using var log = new CapturedLog();
        // Returns once the answer is sent, not once the client has handled it, hence the wait that
        // follows.
        await JoinAsync(scene, peer, accepted: true);

        scene.Harness.StepUntil(() => scene.Play.IsShown, "the play window");
        Assert.False(scene.Menu.IsShown);
        Assert.False(scene.Error.IsShown);
        Assert.Equal(UIManager.CAMERA_SIZE_PLAYGAME, scene.Camera.OrthographicSize);
        // Only the height changes: 12 and -7 are where `WindowScene` put the camera before the
        // menu was shown.
        Assert.Equal(new Vector3(12f, UIManager.CAMERA_POSY_PLAYGAME, -7f), scene.Camera.Transform.LocalPosition);
        Assert.Same(scene.Manager.Joystick, InputManager.CurrentJoystick);

        // The player's own death goes to the end-of-game window with its killer and kind.
        var endGame = new EndGameRecorder();
        // Swapped in before the death is sent, so that the recorder and not the built window
        // receives it.
        scene.Manager.EndGameWindow = endGame;

        await peer.SendAsync(Wire.UserDie(0, assassinId: 5, type: 2));
        scene.Harness.StepUntil(() => endGame.Deaths.Count == 1, "the end-of-game window");
        Assert.Equal((5u, (uint)DieType.DieTypeKilledByEnemy), (endGame.Deaths[0].AssassinId, endGame.Deaths[0].Type));
        // The log was captured before the join, so an error logged anywhere on the way from join
        // to death fails the test.
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task RefusedJoinShowsTheServersReasonAndKeepsTheMenu()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var scene = new WindowScene(peer.Url);
        await JoinAsync(scene, peer, accepted: false, error: "Arena is full <b>now</b>");

        scene.Harness.StepUntil(() => scene.Error.IsShown, "the error window");
        // The tags in the reason must come through as plain characters, both in the text the
        // window keeps and in what its message displays.
        Assert.Equal("Error: Arena is full <b>now</b>", scene.Error.ShownText);
        Assert.Equal("Error: Arena is full <b>now</b>", scene.Error.ErrorMessage!.DisplayContent);

        // No game was joined yet, and still the window's title and button read as texts, not as keys.
        Assert.False(GameManager.IsInitialized);
        WindowScene.AssertTranslated(scene.Error);
        Assert.True(scene.Menu.IsShown);
        Assert.False(scene.Play.IsShown);

        // `Click` runs two frames, press and release, so the window has handled the release when
        // it returns. The single recorded call is the button's sound.
        scene.Click(ButtonOf(scene.Error));
        Assert.False(scene.Error.IsShown);
        Assert.Equal(["click"], scene.Calls);
    }

    [Fact]
    public async Task LostSocketMidGameOffersTheMenuAndResetsTheArenaOneFrameAfterTheClick()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var scene = new WindowScene(peer.Url);
        await JoinAsync(scene, peer, accepted: true);
        // Gives the arena something to lose, so that the reset can be seen later by the food's
        // absence.
        await peer.SendAsync(Wire.FoodInPvs(42));
        scene.Harness.StepUntil(() => scene.Play.IsShown && ItemsManager.Eatings.ContainsKey(42), "the play window and its food");

        await peer.AbortAsync();
        scene.Harness.StepUntil(() => scene.NoConnection.IsShown, "the lost-connection window");
        Assert.Equal(NoConnectionType.DISCONNECT_ARENA, scene.NoConnection.NoConnectionType);
        // The state is back at the menu as soon as the connection is lost, while the play window
        // and the food stay until the player presses the button.
        Assert.Equal(GameState.Menu, GameManager.CurrentGameState);
        Assert.Equal("NoConnectionWindow.Message.DISCONNECT_ARENA", scene.NoConnection.MessageText!.Key);
        Assert.Equal("NoConnectionWindow.Button.DISCONNECT_ARENA", scene.NoConnection.ButtonText!.Key);
        WindowScene.AssertTranslated(scene.NoConnection);
        Assert.True(ItemsManager.Eatings.ContainsKey(42));
        // The pattern matches only a floor that exists and is not destroyed, so a null or a
        // destroyed floor left in the static field passes too.
        Assert.False(FloorsManagers.lastCreatedFloor is { IsDestroyed: false });

        // The release starts the way back; the arena is reset on the next frame: the floor laid, the food gone.
        scene.Click(ButtonOf(scene.NoConnection));
        Assert.True(ItemsManager.Eatings.ContainsKey(42));
        Assert.True(scene.Play.IsShown);
        scene.Harness.Step1();
        Assert.Empty(ItemsManager.Eatings);
        var floor = FloorsManagers.lastCreatedFloor;
        Assert.NotNull(floor);
        Assert.False(scene.Play.IsShown);
        Assert.False(scene.NoConnection.IsShown);
        Assert.True(scene.Menu.IsShown);
        Assert.Equal(UIManager.CAMERA_SIZE_MAINMENU, scene.Camera.OrthographicSize);

        // A further frame must not reset again: a second floor would be another object than the
        // one kept above.
        scene.Harness.Step1();
        Assert.Same(floor, FloorsManagers.lastCreatedFloor);
        // Unlike the error window's button, this one plays no click sound.
        Assert.Empty(scene.Calls);
    }

    [Fact]
    public async Task LostSocketMidGameClearsTheRealArenaButKeepsThePlayersDragon()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var scene = new WindowScene(peer.Url);
        // The items' node is taken now so that its children can be checked for leftovers after the
        // reset.
        var items = scene.World.Items;
        // Has to be subscribed before the join, or the answer could arrive with nobody to set the
        // arena up.
        InitializeOnJoin();
        try
        {
            await JoinAsync(scene, peer, accepted: true);
            // Snake 1 is the player's own (code 17) and snake 7 another's (code 18); the reset
            // must treat the two differently.
            await peer.SendAsync(SnakeAt(17, 1, 0, 0));
            await peer.SendAsync(SnakeAt(18, 7, 5000, 5000));
            await peer.SendAsync(Wire.FoodInPvs(42));
            // Each snake and the food come in a message of their own, so all three are awaited
            // before the arena counts as complete.
            scene.Harness.StepUntil(() => SnakeManager.GetSnake(7) is not null && ItemsManager.Eatings.ContainsKey(42) && SnakeManager.GetPlayerSnake() is not null, "the arena");
            Assert.True(GameManager.IsInitialized);
            Assert.True(scene.Play.RadarHUD!.Snakes.ContainsKey(7));
            Assert.Single(scene.Play.TargetManager!.Targets);
            var overlays = UISnakeOverlayManager.Instance!;
            Assert.Contains(overlays.Overlays, o => o.SnakeId == 7 && o.Node.ActiveSelf);

            await peer.AbortAsync();
            scene.Harness.StepUntil(() => scene.NoConnection.IsShown, "the lost-connection window");
            scene.Click(ButtonOf(scene.NoConnection));
            scene.Harness.Step1();

            // Nothing of the lost arena is left on screen but the player's own dragon, which the next join replaces.
            Assert.True(scene.Menu.IsShown);
            Assert.Null(SnakeManager.GetSnake(7));
            Assert.Equal(1u, SnakeManager.GetPlayerSnake()!.SnakeId);
            Assert.Empty(ItemsManager.Eatings);
            scene.Harness.Step1();
            // Destroyed nodes may still be listed as children, so only live ones count as
            // leftovers.
            Assert.DoesNotContain(items.Node.Children, c => !c.IsDestroyed);
            Assert.Empty(scene.Play.RadarHUD.Snakes);
            Assert.Empty(scene.Play.TargetManager.Targets);
            // The overlays stay in their list after the reset; what must change is that their
            // nodes are switched off.
            Assert.All(overlays.Overlays, o => Assert.False(o.Node.ActiveSelf));
        }
        finally
        {
            // Cleans the static state even when an assertion fails. The scene is still alive here,
            // because its `using` ends only after this block.
            ItemsManager.Initialize();
            SnakeManager.ResetProcessState();
        }
    }

    /// <summary>
    /// The three kinds differ in what the button leaves behind: START_ARENA just closes the window,
    /// DISCONNECT_API also signs in, and NONE offers no button and keeps the window open.
    /// </summary>
    [Theory]
    [InlineData(NoConnectionType.START_ARENA, false, false)]
    [InlineData(NoConnectionType.DISCONNECT_API, true, false)]
    [InlineData(NoConnectionType.NONE, false, true)]
    public void LostConnectionButtonDoesWhatItsKindOffers(NoConnectionType type, bool signsIn, bool staysOpen)
    {
        using var scene = new WindowScene();
        var signIns = 0;
        // Must follow the scene's construction, which clears `ScreenServices`.
        ScreenServices.Authorization = () => signIns++;
        scene.Manager.ShowNoConnectionWindow(type);
        Assert.Equal(type != NoConnectionType.NONE, scene.NoConnection.Button!.ActiveSelf);

        // Called directly instead of through `Click`, because for NONE the button is hidden and
        // could not be pressed.
        scene.NoConnection.OnButtonClick();
        scene.Harness.Step1();
        // The second frame gives a repeated sign-in the chance to show up: the count below must be
        // exactly one.
        scene.Harness.Step1();
        Assert.Equal(staysOpen, scene.NoConnection.IsShown);
        Assert.Equal(signsIn ? 1 : 0, signIns);
        Assert.Empty(scene.Calls);

        // No game was left, so the arena was not reset: no floor was laid.
        Assert.False(FloorsManagers.lastCreatedFloor is { IsDestroyed: false });
        Assert.True(scene.Menu.IsShown);
    }

    /// <summary>
    /// Takes the place of the end-of-game window and keeps the deaths in order of arrival, so a
    /// test can wait for the count and then read the fields.
    /// </summary>
    private sealed class EndGameRecorder : IEndGameWindow
    {
        public List<UserDie> Deaths { get; } = [];

        public void Show(UserDie userDie) => Deaths.Add(userDie);
    }

    /// <summary>
    /// Plays both sides of a join: the client sends its request, the peer receives it, and only
    /// then is the answer sent, so the answer never precedes the request.
    /// </summary>
    private static async Task JoinAsync(WindowScene scene, ScriptedGamePeer peer, bool accepted, string? error = null)
    {
        ServerManager.SendUserJoinRequest("Tester");
        scene.Harness.Await(peer.NextMessageAsync(), "the join request");
        await peer.SendAsync(Wire.Ack(10, accepted, error));
    }

    /// <summary>As the app does until the main menu exists: an accepted join sets the arena up.</summary>
    private static void InitializeOnJoin() =>
        ServerManager.OnUserJoinAckEvent += ack =>
        {
            // A refused join leaves the game manager uninitialized.
            if (ack.IsSuccess)
            {
                GameManager.Initialize();
            }
        };

    /// <summary>SNAKE_INITIALIZED (17) or SNAKE_IN_PVS (18) of a two-part snake with its head at (x, y), heading +x.</summary>
    private static byte[] SnakeAt(byte code, uint id, int x, int y) => Wire.Frame(code, (ref MessagePackWriter w) =>
    {
        // The header must equal the number of values written after it. Code 17 has four: id,
        // parts, a number and the closing 1500. Code 18 has five: id, a number, parts, a nested
        // array and 1500.
        w.WriteArrayHeader(code == 17 ? 4 : 5);
        w.Write(id);
        if (code == 18)
        {
            w.Write(1u);
        }

        w.WriteArrayHeader(2);
        // The tail is written first and the head last, 3000 further along x: a snake at x = 5000
        // has parts at 2000 and 5000.
        foreach (var partX in (ReadOnlySpan<int>)[x - 3000, x])
        {
            w.WriteArrayHeader(3);
            w.Write(partX);
            w.Write(y);
            w.Write(0);
        }

        if (code == 17)
        {
            w.Write(1u);
        }
        else
        {
            // The four nils count as elements, so the header is six although only two numbers are
            // written.
            w.WriteArrayHeader(6);
            w.Write(1u);
            w.Write(1u);
            w.WriteNil();
            w.WriteNil();
            w.WriteNil();
            w.WriteNil();
        }

        w.Write(1500u);
    });

    /// <summary>
    /// Finds the first button below the window's node and returns the rectangle that `Click` aims
    /// at.
    /// </summary>
    private static RectTransform ButtonOf(SimpleWindow window) =>
        window.Node.GetComponentInChildren<Engine.UI.Widgets.Button>()!.Node.GetComponent<RectTransform>()!;
}
