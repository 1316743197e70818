/*
 * Drives the leaderboard window through real requests to a scripted backend and checks rows, tabs
 * and the fallback to local mode. BoardScene starts the backend, points ServerAPI at it and builds
 * the window into the app's scene; a test then scripts an answer, calls Open and steps frames
 * until rows or the placeholder appear. Answers arrive between frames, so results are waited for,
 * not read straight after a request. ServerAPI keeps its state for the whole process and is reset
 * on both sides of a test.
 */
using Wyrm.Client.Backend;
using Wyrm.Client.Common;
using Wyrm.Client.SceneData;
using Wyrm.Client.Tests.Backend;
using Wyrm.Client.UI;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.UI;

/// <summary>The leaderboard window in the app's scene against a scripted backend over loopback.</summary>
public sealed class LeaderboardWindowTests
{
    /// <summary>
    /// Positions count from 0 while the window shows places from 1. One name carries markup and one
    /// is Cyrillic, to show that names reach the rows unchanged.
    /// </summary>
    private const string Board = """
        [{"id":12,"position":0,"name":"Garnet","scores":4357},
         {"id":3,"position":1,"name":"<b>Moss</b>","scores":3799},
         {"id":40,"position":2,"name":"Вереск","scores":12}]
        """;

    [Fact]
    public async Task RowsShowPlacesFromOneAndBothTabsAskForTheSameList()
    {
        await using var board = await BoardScene.StartAsync();
        board.Backend.Answer(ServerAPI.GET_LEADERBOARD, Board);
        board.Open();
        board.WaitForRows(3);
        // Compares the whole list of paths, so opening the window must send this one request and
        // no other.
        Assert.Equal([ServerAPI.GET_LEADERBOARD], board.Backend.Paths);
        Assert.Equal(
            [("1", "Garnet", "4357"), ("2", "<b>Moss</b>", "3799"), ("3", "Вереск", "12")],
            board.Window.Rows.Select(r => (r.PositionText!.Content, r.NameText!.Content, r.ScoreText!.Content)));
        // With rich text off, the tags in the name are shown as plain characters and cannot style
        // the row.
        Assert.False(board.Window.Rows[1].NameText!.RichText);
        Assert.True(board.Window.IsGlobal);
        // The button of the chosen tab is disabled, so the two buttons swap state on a switch.
        Assert.False(board.Window.GlobalButton!.Interactable);
        Assert.Equal(EndGameLayouts.ActiveTab, board.Window.GlobalText!.Color);
        WindowScene.AssertTranslated(board.Window);

        // The other tab: the rows go with the request and the same list comes back.
        board.Scene.Click(board.Window.LocalButton!.Node.GetComponent<RectTransform>()!);
        Assert.False(board.Window.IsGlobal);
        Assert.True(board.Window.GlobalButton.Interactable);
        Assert.False(board.Window.LocalButton.Interactable);
        Assert.Equal(EndGameLayouts.InactiveTab, board.Window.GlobalText.Color);
        // This wait means something only because the old rows are gone; had they stayed, it would
        // end before the second answer came.
        board.WaitForRows(3);
        Assert.Equal(2, board.Backend.Paths.Count(p => p == ServerAPI.GET_LEADERBOARD));
        Assert.Equal(["1", "2", "3"], board.Window.Rows.Select(r => r.PositionText!.Content));

        board.Scene.Click(board.Window.Node.Find("Card/Back")!.GetComponent<RectTransform>()!);
        Assert.False(board.Window.IsShown);
        Assert.True(board.Scene.Menu.IsShown);
    }

    [Fact]
    public async Task AnUnreadableAnswerTurnsLocalModeOnAndShowsThePlaceholder()
    {
        await using var board = await BoardScene.StartAsync();
        // The body is not JSON, so it cannot be read as a list; the window has to treat that like
        // a lost connection.
        board.Backend.Answer(ServerAPI.GET_LEADERBOARD, "<html>502 Bad Gateway</html>");
        board.Open();
        board.Scene.Harness.StepUntil(() => board.Window.ShowsPlaceholder, "the placeholder");
        Assert.True(ServerAPI.IsLocalMode);
        Assert.Empty(board.Window.Rows);
        Assert.True(board.Scene.NoConnection.IsShown);
    }

    [Fact]
    public async Task LosingTheBackendWhileOpenReplacesTheRowsWithThePlaceholder()
    {
        await using var board = await BoardScene.StartAsync();
        board.Backend.Answer(ServerAPI.GET_LEADERBOARD, Board);
        board.Open();
        board.WaitForRows(3);

        // The backend is disposed again when the BoardScene ends, so its DisposeAsync has to put
        // up with a second call.
        await board.Backend.DisposeAsync();
        // Calls the handler directly, as the global tab is already chosen and its button is
        // disabled.
        board.Window.GlobalButtonClick();
        board.Scene.Harness.StepUntil(() => board.Window.ShowsPlaceholder, "the placeholder");
        Assert.True(ServerAPI.IsLocalMode);
        Assert.Empty(board.Window.Rows);

        // Asked again with the backend still gone: local mode stays on, and the placeholder is back at once.
        board.Window.LocalButtonClick();
        Assert.True(board.Window.ShowsPlaceholder);
        // The replaced placeholder is switched off at once but remains a child for a while, so
        // only active children are counted here and the next line waits for the old one to go.
        Assert.Single(board.Window.Node.Find("Card/Viewport/Rows")!.Children, c => c.ActiveSelf);
        board.Scene.Harness.StepUntil(() => !board.Window.Node.Find("Card/Viewport/Rows")!.Children.Any(c => !c.ActiveSelf), "the old placeholder gone");
        Assert.True(board.Window.ShowsPlaceholder);

        // Local mode turning off leaves the list as it is until the next request.
        ServerAPI.IsLocalMode = false;
        // Gives the window a frame in which it could react to the change; it must not.
        board.Scene.Harness.Step1();
        Assert.True(board.Window.ShowsPlaceholder);
    }

    private sealed class BoardScene : IAsyncDisposable
    {
        /// <summary>
        /// ServerAPI is reset first, to drop the address and mode of an earlier test, and gets its
        /// new address before the component is added. The window needs the scene's UI root and
        /// manager, so it is built last, and one frame then lets the new nodes start.
        /// </summary>
        private BoardScene(ScriptedBackend backend)
        {
            Backend = backend;
            ServerAPI.ResetProcessState();
            Scene = new WindowScene();
            Assert.True(ServerAPI.TrySetBaseUrl(backend.BaseUrl, allowInsecure: false, out var error), error);
            Scene.Harness.Scene.CreateNode("ServerAPI").AddComponent<ServerAPI>();
            (_, Window) = EndGameLayouts.Build(Scene.World.UIRoot, Scene.Manager, Scene.Play.TopList);
            Scene.Harness.Step1();
        }

        public WindowScene Scene { get; }

        public ScriptedBackend Backend { get; }

        public LeaderboardWindow Window { get; }

        /// <summary>
        /// A constructor cannot await, so the running backend is made here and passed in.
        /// </summary>
        public static async Task<BoardScene> StartAsync() => new(await ScriptedBackend.StartAsync());

        public void Open()
        {
            Scene.Manager.ShowLeaderboardWindow();
            Scene.Harness.Step1();
        }

        public void WaitForRows(int count) => Scene.Harness.StepUntil(() => Window.Rows.Count == count, count + " rows");

        /// <summary>
        /// The scene goes first, so nothing in it is left to send requests when the backend closes.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Scene.Dispose();
            ServerAPI.ResetProcessState();
            await Backend.DisposeAsync();
        }
    }
}
