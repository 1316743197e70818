using System.Numerics;
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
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
        await JoinAsync(scene, peer, accepted: true);

        scene.Harness.StepUntil(() => scene.Play.IsShown, "the play window");
        Assert.False(scene.Menu.IsShown);
        Assert.False(scene.Error.IsShown);
        Assert.Equal(UIManager.CAMERA_SIZE_PLAYGAME, scene.Camera.OrthographicSize);
        Assert.Equal(new Vector3(12f, UIManager.CAMERA_POSY_PLAYGAME, -7f), scene.Camera.Transform.LocalPosition);
        Assert.Same(scene.Manager.Joystick, InputManager.CurrentJoystick);

        // The player's own death goes to the end-of-game window with its killer and kind.
        var endGame = new EndGameRecorder();
        scene.Manager.EndGameWindow = endGame;

        // Deaths are kept for the main loop only while the snake registry listens to them.
        ServerManager.OnUserDieEvent += _ => { };
        await peer.SendAsync(Wire.UserDie(0, assassinId: 5, type: 2));
        scene.Harness.StepUntil(() => endGame.Deaths.Count == 1, "the end-of-game window");
        Assert.Equal((5u, (uint)DieType.DieTypeKilledByEnemy), (endGame.Deaths[0].AssassinId, endGame.Deaths[0].Type));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public async Task RefusedJoinShowsTheServersReasonAndKeepsTheMenu()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var scene = new WindowScene(peer.Url);
        await JoinAsync(scene, peer, accepted: false, error: "Arena is full <b>now</b>");

        scene.Harness.StepUntil(() => scene.Error.IsShown, "the error window");
        Assert.Equal("Error: Arena is full <b>now</b>", scene.Error.ShownText);
        Assert.Equal("Error: Arena is full <b>now</b>", scene.Error.ErrorMessage!.DisplayContent);

        // No game was joined yet, and still the window's title and button read as texts, not as keys.
        Assert.False(GameManager.IsInitialized);
        WindowScene.AssertTranslated(scene.Error);
        Assert.True(scene.Menu.IsShown);
        Assert.False(scene.Play.IsShown);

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
        scene.Harness.StepUntil(() => scene.Play.IsShown, "the play window");

        await peer.AbortAsync();
        scene.Harness.StepUntil(() => scene.NoConnection.IsShown, "the lost-connection window");
        Assert.Equal(NoConnectionType.DISCONNECT_ARENA, scene.NoConnection.NoConnectionType);
        Assert.Equal(GameState.Menu, GameManager.CurrentGameState);
        Assert.Equal("NoConnectionWindow.Message.DISCONNECT_ARENA", scene.NoConnection.MessageText!.Key);
        Assert.Equal("NoConnectionWindow.Button.DISCONNECT_ARENA", scene.NoConnection.ButtonText!.Key);
        WindowScene.AssertTranslated(scene.NoConnection);
        Assert.Empty(scene.Calls);

        // The release starts the way back; the arena is reset on the next frame, once.
        scene.Click(ButtonOf(scene.NoConnection));
        Assert.Empty(scene.Calls);
        Assert.True(scene.Play.IsShown);
        scene.Harness.Step1();
        Assert.Equal(["floors", "items", "snakes"], scene.Calls);
        Assert.False(scene.Play.IsShown);
        Assert.False(scene.NoConnection.IsShown);
        Assert.True(scene.Menu.IsShown);
        Assert.Equal(UIManager.CAMERA_SIZE_MAINMENU, scene.Camera.OrthographicSize);

        scene.Harness.Step1();
        Assert.Equal(3, scene.Calls.Count);
    }

    [Theory]
    [InlineData(NoConnectionType.START_ARENA, false, false)]
    [InlineData(NoConnectionType.DISCONNECT_API, true, false)]
    [InlineData(NoConnectionType.NONE, false, true)]
    public void LostConnectionButtonDoesWhatItsKindOffers(NoConnectionType type, bool signsIn, bool staysOpen)
    {
        using var scene = new WindowScene();
        var signIns = 0;
        ScreenServices.Authorization = () => signIns++;
        scene.Manager.ShowNoConnectionWindow(type);
        Assert.Equal(type != NoConnectionType.NONE, scene.NoConnection.Button!.ActiveSelf);

        scene.NoConnection.OnButtonClick();
        scene.Harness.Step1();
        scene.Harness.Step1();
        Assert.Equal(staysOpen, scene.NoConnection.IsShown);
        Assert.Equal(signsIn ? 1 : 0, signIns);
        Assert.Empty(scene.Calls);
        Assert.True(scene.Menu.IsShown);
    }

    private sealed class EndGameRecorder : IEndGameWindow
    {
        public List<UserDie> Deaths { get; } = [];

        public void Show(UserDie userDie) => Deaths.Add(userDie);
    }

    private static async Task JoinAsync(WindowScene scene, ScriptedGamePeer peer, bool accepted, string? error = null)
    {
        ServerManager.SendUserJoinRequest("Tester");
        scene.Harness.Await(peer.NextMessageAsync(), "the join request");
        await peer.SendAsync(Wire.Ack(10, accepted, error));
    }

    private static RectTransform ButtonOf(SimpleWindow window) =>
        window.Node.GetComponentInChildren<Engine.UI.Widgets.Button>()!.Node.GetComponent<RectTransform>()!;
}
