using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.UI;

/// <summary>Escape in play, on the test clock against a scripted game server: asked first, and left only on yes.</summary>
public sealed class LeaveArenaTests
{
    [Fact]
    public async Task EscapeAsksBeforeLeaving_EscapeOrNoGoesBackToTheGame_YesLeavesForTheMainMenu()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var scene = new WindowScene(peer.Url);
        using var log = new CapturedLog();
        var keys = new InputState();
        scene.Harness.Loop.PollInput = () =>
        {
            Input.Apply(keys);
            keys.BeginFrame();
        };
        ServerManager.SendUserJoinRequest("Tester");
        scene.Harness.Await(peer.NextMessageAsync(), "the join request");
        await peer.SendAsync(Wire.Ack(10, true));
        scene.Harness.StepUntil(() => scene.Play.IsShown, "the play window");
        var ask = scene.Manager.AskWindow!;

        void Escape()
        {
            keys.SetKey(Key.Escape, true);
            scene.Harness.Step1();
            keys.SetKey(Key.Escape, false);
            scene.Harness.Step1();
        }

        // Escape asks; Escape again closes the question and the game goes on.
        Escape();
        Assert.True(ask.IsShown);
        Assert.Equal("Leave the arena?", ask.Message!.Content);
        Escape();
        Assert.False(ask.IsShown);
        Assert.True(scene.Play.IsShown);

        // No also goes back to the game, connected.
        Escape();
        scene.Click(ButtonNamed(ask, "Close"));
        Assert.False(ask.IsShown);
        Assert.True(scene.Play.IsShown);
        Assert.NotNull(ServerManager.Socket);
        Assert.Equal(["click", "click"], scene.Calls);

        // Yes: the arena is reset, the connection closed, the main menu shown with the menus' camera.
        ServerManager.OnSnakeInitializedEvent += _ => { };
        await peer.SendAsync(Wire.SnakeInitialized(7));
        scene.Harness.StepUntil(() => ServerManager.UserId == 7, "the player's snake id");
        var socket = ServerManager.Socket!;
        var closed = false;
        socket.OnClosedEvent += (_, _) => closed = true;
        Escape();
        scene.Click(ButtonNamed(ask, "Confirm"));
        Assert.Equal(["click", "click", "click"], scene.Calls);
        Assert.False(scene.Play.IsShown);
        Assert.True(scene.Menu.IsShown);
        Assert.Equal(UIManager.CAMERA_SIZE_MAINMENU, scene.Camera.OrthographicSize);
        Assert.Null(ServerManager.Socket);
        Assert.Equal(0u, ServerManager.UserId);
        Assert.Equal(GameState.Menu, GameManager.CurrentGameState);

        // A close asked for is no lost connection.
        scene.Harness.StepUntil(() => closed, "the socket to close");
        scene.Harness.Step1();
        Assert.False(scene.NoConnection.IsShown);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("[ServerManager]", StringComparison.Ordinal));

        // Escape on the menu asks nothing here; the next join connects again.
        Escape();
        Assert.False(ask.IsShown);
        ServerManager.SendUserJoinRequest("Tester");

        // The moves the player's snake sent before leaving come first; the join request opens the new connection.
        while (scene.Harness.Await(peer.NextMessageAsync(), "the second join request")[0] != (byte)Protocol.Records.ServerRequestCode.USER_JOIN_REQUEST)
        {
        }

        Assert.Equal(2, peer.Connections);
    }

    [Fact]
    public void EscapeAsksNothingOverTheEndOfAGame_AndTheQuestionGoesWithThePlayScreen()
    {
        using var scene = new WindowScene();
        var endGame = new Node("EndGame", scene: scene.Harness.Scene).AddComponent<EndGameCard>();
        scene.Manager.EndGameWindow = endGame;
        scene.Manager.ShowPlayGameWindow();
        var ask = scene.Manager.AskWindow!;

        endGame.Show();
        scene.Play.OnEscPressed();
        Assert.False(ask.IsShown);

        endGame.Hide();
        scene.Play.OnEscPressed();
        Assert.True(ask.IsShown);
        Assert.True(scene.Play.IsAskingToLeave);

        // The play screen goes another way (a lost connection's way back): the question goes with it, as no.
        scene.Manager.HidePlayGameWindow();
        Assert.False(ask.IsShown);
        Assert.False(scene.Play.IsAskingToLeave);
        Assert.Equal(["click"], scene.Calls);
    }

    private sealed class EndGameCard : SimpleWindow, IEndGameWindow
    {
        public void Show(Protocol.Records.UserDie userDie) => Show();
    }

    private static RectTransform ButtonNamed(AskWindow window, string name)
    {
        var rects = new List<RectTransform>();
        window.Node.GetComponentsInChildren(rects);
        return rects.Single(r => r.Node.Name == name);
    }
}
