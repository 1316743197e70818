/*
 * Follows the player from death to either the menu or a new game. The window counts five seconds
 * while a phoenix or a rewarded video may still revive the player; a revive sends a new join
 * request, and a full clock opens the menu. EndGameScene.StartAsync brings the player into the
 * arena, Die delivers the death, and StepSeconds runs the clock, so no test waits in real time for
 * the countdown. Settings, preferences and ad services are static, so each scene resets them at
 * its start or its end. What the game server receives is read message by message, in order.
 */
using Wyrm.Client.Ads;
using Wyrm.Client.Backend;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.Tests.Backend;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.UI;
using Wyrm.Engine.Localization;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.UI;

/// <summary>The end-of-game window in the app's scene: a real death from a scripted game server, the revive clock on the test clock.</summary>
public sealed class EndGameWindowTests
{
    private const uint PlayerId = 16;

    /// <summary>
    /// Killer id 0 and the player's own id both read as yourself. For another killer the note is
    /// empty but the space before the line break stays. A type without a name, such as 9, is
    /// printed as its number.
    /// </summary>
    [Theory]
    [InlineData(0u, 2u, "AssassinId: 0 (yourself)\nDieTypeKilledByEnemy")]
    [InlineData(PlayerId, 5u, "AssassinId: 16 (yourself)\nDieTypeOutOfWorld")]
    [InlineData(7u, 2u, "AssassinId: 7 \nDieTypeKilledByEnemy")]
    [InlineData(7u, 1u, "AssassinId: 7 \nDieTypeSnapshotExpired")]
    [InlineData(0u, 4u, "AssassinId: 0 (yourself)\nDieTypeUserLeft")]
    [InlineData(3u, 9u, "AssassinId: 3 \n9")]
    public async Task TheMessageNamesTheKillerAndTheKindOfDeath(uint assassinId, uint type, string expected)
    {
        await using var game = await EndGameScene.StartAsync();
        game.Die(assassinId, type);

        Assert.True(game.Window.IsShown);
        Assert.Equal(expected, game.Window.MessageText!.Content);
        // The expected texts above contain the translation, so this pins it to the same word.
        Assert.Equal("(yourself)", Localization.Get(EndGameWindow.MYSELF_KEY));
        WindowScene.AssertTranslated(game.Window);
    }

    [Fact]
    public async Task WithoutARevivePlayerIsBackInTheMenuWhenTheClockIsFull()
    {
        await using var game = await EndGameScene.StartAsync();
        game.Die(7, 2);
        Assert.True(game.Window.IsCountingDown);
        Assert.InRange(game.Window.ClockCircle!.FillAmount, 0f, 0.01f);

        // Five seconds less a frame: still counting, the clock nearly full, the arena still there.
        game.StepSeconds(EndGameWindow.COUNTDOWN_SECONDS - 0.05);
        Assert.True(game.Window.IsShown);
        Assert.InRange(game.Window.ClockCircle.FillAmount, 0.98f, 1f);
        Assert.True(game.Scene.Play.IsShown);
        Assert.False(game.Scene.Menu.IsShown);

        // These 0.1 seconds carry the clock from just under five seconds to just over, which
        // closes the window and the arena and sets the menu's camera size.
        game.StepSeconds(0.1);
        Assert.False(game.Window.IsShown);
        Assert.False(game.Scene.Play.IsShown);
        Assert.True(game.Scene.Menu.IsShown);
        Assert.Equal(UIManager.CAMERA_SIZE_MAINMENU, game.Scene.Camera.OrthographicSize);
    }

    [Fact]
    public async Task TheClockPulsesThreeTimesASecondApart()
    {
        await using var game = await EndGameScene.StartAsync();
        game.Die(7, 2);
        var container = game.Window.ClockContainer!.Transform;
        // A range and not an exact value, because the clock has already run a little by the time
        // Die returns.
        game.StepSeconds(1.15);
        Assert.InRange(container.LocalScale.X, 1.08f, 1.1f);
        game.StepSeconds(0.5);
        Assert.Equal(1f, container.LocalScale.X);
        // PulseScale depends on the elapsed seconds alone, so the later pulses are checked without
        // stepping there. Their peaks at 2.45 and 3.75 lie 1.3 seconds apart, and at 4.5 the scale
        // is back to 1.
        Assert.Equal(1.1f, EndGameWindow.PulseScale(2.45f), 3);
        Assert.Equal(1.1f, EndGameWindow.PulseScale(3.75f), 3);
        Assert.Equal(1f, EndGameWindow.PulseScale(4.5f));
    }

    [Fact]
    public async Task WithoutPhoenixesThePhoenixButtonIsDisabled()
    {
        await using var game = await EndGameScene.StartAsync();
        game.Die(7, 2);
        // No user data has been set at this point, which counts as zero phoenixes.
        Assert.False(game.Window.PhoenixesButton!.Interactable);
        Assert.Equal("×0", game.Window.PhoenixesCount!.Content);

        // The window is already open, so the button and the count must follow the change without
        // being shown again.
        UserSettings.SetUserData(new UserDataServer { phoenixes = 2 });
        Assert.True(game.Window.PhoenixesButton.Interactable);
        Assert.Equal("×2", game.Window.PhoenixesCount.Content);
    }

    [Fact]
    public async Task APhoenixSpentInTimeRestartsThePlayerAndHidesTheWindow()
    {
        await using var game = await EndGameScene.StartAsync(phoenixes: 1);
        game.Die(7, 2);
        game.StepSeconds(2);

        // A click on the button's rectangle goes through the UI, so it also covers the button's
        // wiring and its click sound; other tests call the handler directly.
        game.Scene.Click(game.Window.PhoenixesButton!.Node.GetComponent<RectTransform>()!);
        game.Scene.Harness.StepUntil(() => game.Backend.Received.Any(r => r.PathAndQuery == ServerAPI.REBORN), "the revive request");
        var request = game.Backend.Received.Single(r => r.PathAndQuery == ServerAPI.REBORN);
        Assert.Equal("POST", request.Method);
        Assert.Empty(request.Body);
        Assert.Contains("click", game.Scene.Calls);

        // The clock runs on while the request is out; the purchase manager's report of success revives.
        Assert.True(game.Window.IsCountingDown);
        // The test gives the report itself here, so it checks the window's part alone; the next
        // test lets a real PurchaseManager pass on the backend's answer.
        game.Window.OnRebornComplete(true);
        Assert.False(game.Window.IsShown);
        Assert.False(game.Window.IsCountingDown);
        // The first byte of a message is its request code. StartAsync has already taken the first
        // join request, so this one is the restart.
        Assert.Equal((byte)ServerRequestCode.USER_JOIN_REQUEST, game.Scene.Harness.Await(game.Peer.NextMessageAsync(), "the restart")[0]);
        Assert.True(game.Scene.Play.IsShown);
        Assert.False(game.Scene.Menu.IsShown);
    }

    /// <summary>
    /// Both answers carry the same balances and differ in status, so the status alone must decide
    /// about the revive.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":\"500\",\"phoenixes\":\"0\",\"status\":\"Processed\"}", true)]
    [InlineData("{\"coins\":\"500\",\"phoenixes\":\"0\",\"status\":\"NotEnoughPhoenixes\"}", false)]
    public async Task TheBackendsReviveAnswer_ReachesTheWindowThroughThePurchaseManager(string answer, bool revived)
    {
        await using var game = await EndGameScene.StartAsync(phoenixes: 1);
        // The purchase manager keeps static state, so it is reset before use and again at the end
        // for the tests that follow.
        PurchaseManager.ResetProcessState();
        game.Scene.Harness.Scene.CreateNode("Purchases").AddComponent<PurchaseManager>();
        game.Backend.Answer(ServerAPI.REBORN, answer);
        game.Die(7, 2);
        game.Window.RestartButtonClick();
        // The count starts at 1 and both answers bring it to 0, which marks the moment the answer
        // has been handled, revived or not.
        game.Scene.Harness.StepUntil(() => UserSettings.GetUserData()?.phoenixes == 0, "the answer's balances");
        Assert.Equal(!revived, game.Window.IsShown);
        Assert.Equal(revived, game.Scene.Play.IsShown && !game.Window.IsShown);
        PurchaseManager.ResetProcessState();
    }

    [Fact]
    public async Task ARefusedRevivePlaysOnAndOneAfterTheClockFindsTheMenu()
    {
        await using var game = await EndGameScene.StartAsync(phoenixes: 1);
        game.Die(7, 2);
        game.Window.RestartButtonClick();
        // A refusal neither closes the window nor stops the clock, so the player can still choose
        // another way out.
        game.Window.OnRebornComplete(false);
        Assert.True(game.Window.IsShown);
        Assert.True(game.Window.IsCountingDown);

        game.StepSeconds(EndGameWindow.COUNTDOWN_SECONDS + 0.1);
        Assert.True(game.Scene.Menu.IsShown);
        // The success comes after the countdown has already led to the menu; it must not pull the
        // player back into the arena.
        game.Window.OnRebornComplete(true);
        Assert.False(game.Window.IsShown);
        Assert.True(game.Scene.Menu.IsShown);

        // The next message the server gets is this marker, not a restart.
        ServerManager.SendUserNameRequest(3);
        // Messages arrive in the order they were sent, so a join request sent by the late success
        // would be read here instead of the marker.
        Assert.Equal((byte)ServerRequestCode.USER_NAME_REQUEST, game.Scene.Harness.Await(game.Peer.NextMessageAsync(), "the marker")[0]);
    }

    [Fact]
    public async Task EnterGoesToTheMenuAtOnce()
    {
        await using var game = await EndGameScene.StartAsync();
        game.Die(7, 2);
        game.Window.MainMenuButtonClick();
        Assert.False(game.Window.IsShown);
        Assert.True(game.Scene.Menu.IsShown);
        Assert.False(game.Scene.Play.IsShown);
    }

    [Fact]
    public async Task TheVideoButtonFollowsTheAdServiceAndAVideoStopsTheClock()
    {
        // Without an ad service the button is hidden. The block disposes this scene before the
        // next one starts, since both use the same static services.
        await using (var none = await EndGameScene.StartAsync())
        {
            none.Die(7, 2);
            Assert.False(none.Window.RewardedButton!.Node.ActiveSelf);
        }

        await using var game = await EndGameScene.StartAsync();
        var video = new ScriptedVideo { Ready = false };
        // Set before the death, because the window decides whether to show the button when it
        // opens.
        ScreenServices.RewardedVideo = video;
        game.Die(7, 2);
        Assert.False(game.Window.RewardedButton!.Node.ActiveSelf);
        // The handler is called although the button is hidden: it must ask for readiness itself
        // and show nothing.
        game.Window.RewardButtonClick();
        Assert.Equal(0, video.Shown);

        // Ready at the next death: the video stops the clock; closed without its reward, the clock goes on.
        game.Window.Hide();
        video.Ready = true;
        game.Die(7, 2);
        game.StepSeconds(3);
        game.Window.RewardButtonClick();
        Assert.Equal(1, video.Shown);
        Assert.False(game.Window.IsCountingDown);
        // Ten seconds are twice the whole countdown, so a clock that kept running would have
        // closed the window; the elapsed time must stay near 3.
        game.StepSeconds(10);
        Assert.True(game.Window.IsShown);
        Assert.InRange(game.Window.Elapsed, 2.9f, 3.1f);
        video.Closed!();
        Assert.True(game.Window.IsCountingDown);
        // 3 + 1.8 = 4.8 seconds is still inside the countdown, and another 0.4 passes five.
        game.StepSeconds(1.8);
        Assert.True(game.Window.IsShown);
        game.StepSeconds(0.4);
        Assert.True(game.Scene.Menu.IsShown);

        // A video watched to the end revives.
        game.Die(7, 2);
        game.Window.RewardButtonClick();
        // The reward is reported without a close, and that alone must send the restart.
        video.Rewarded!("phoenix", 1d);
        Assert.False(game.Window.IsShown);
        Assert.Equal((byte)ServerRequestCode.USER_JOIN_REQUEST, game.Scene.Harness.Await(game.Peer.NextMessageAsync(), "the restart")[0]);
    }

    [Fact]
    public async Task TheSandboxVideoRevivesWhenWatchedToTheEndAndAnEarlyCloseResumesTheClock()
    {
        await using var game = await EndGameScene.StartAsync();
        SharingLayouts.Build(game.Scene.World.UIRoot, game.Scene.Harness.Scene, (320, 180));
        AdsManager.UseSandbox();
        game.StepSeconds(0.1);
        game.Die(7, 2);
        var video = game.Window.RewardedButton!;
        Assert.True(video.Node.ActiveSelf);
        Assert.True(video.Interactable);

        // Two seconds into the clock the video starts and the clock stops; closed after three, it goes on from two.
        game.StepSeconds(2);
        game.Scene.Click(video.Node.GetComponent<RectTransform>()!);
        var overlay = SandboxAdOverlay.Instance!;
        Assert.True(overlay.IsPlaying);
        Assert.False(game.Window.IsCountingDown);
        // After three seconds the overlay is still playing, so the click below closes it before
        // the reward is earned.
        game.StepSeconds(3);
        Assert.True(overlay.IsPlaying);
        game.Scene.Click(overlay.Panel!.GetComponentInChildren<Engine.UI.Widgets.Button>()!.Node.GetComponent<RectTransform>()!);
        Assert.False(overlay.IsPlaying);
        Assert.True(game.Window.IsCountingDown);
        Assert.InRange(game.Window.Elapsed, 1.9f, 2.2f);
        // About 2 + 2.7 = 4.7 seconds leaves the window open, and 0.4 more ends the countdown.
        game.StepSeconds(2.7);
        Assert.True(game.Window.IsShown);
        game.StepSeconds(0.4);
        Assert.True(game.Scene.Menu.IsShown);

        // Watched to the end: back in the arena.
        game.Die(7, 2);
        game.Scene.Click(video.Node.GetComponent<RectTransform>()!);
        // The full length and a little more: the overlay finishes by itself, with no click.
        game.StepSeconds(SandboxAdService.REWARDED_SECONDS + 0.1);
        Assert.False(game.Window.IsShown);

        // The moves of the frame before the ads came up are still queued at the server.
        var code = -1;
        // Queued moves may come before the restart, so they are skipped, up to 100 messages. Any
        // other code fails at once, and the check after the loop fails if the join request did not
        // come.
        for (var i = 0; i < 100 && code != (byte)ServerRequestCode.USER_JOIN_REQUEST; i++)
        {
            code = game.Scene.Harness.Await(game.Peer.NextMessageAsync(), "the restart")[0];
            Assert.True(code is (byte)ServerRequestCode.USER_JOIN_REQUEST or (byte)ServerRequestCode.USER_MOVES, "message " + code);
        }

        Assert.Equal((byte)ServerRequestCode.USER_JOIN_REQUEST, code);
    }

    [Fact]
    public async Task TheRecordShowsScoreBestPlaceAndTimeAlive()
    {
        await using var game = await EndGameScene.StartAsync();
        // The stored best is above the 1234 of this game, so it must be shown unchanged.
        Engine.Storage.Preferences.Current!.SetInt(GameRecordTracker.BEST_SCORE_PREF, 9000);
        game.Scene.Harness.Deliver(game.Peer, Wire.Leaderboard(PlayerId, 1234), "the board");
        // 61 seconds alive test the carry into minutes and the padded seconds, 1:01. Time spent on
        // the death itself stays below the next second.
        game.StepSeconds(61);
        game.Die(7, 2);
        Assert.Equal("1234", game.Window.ScoreText!.Content);
        Assert.Equal("9000", game.Window.BestScoreText!.Content);
        Assert.Equal("1", game.Window.RankText!.Content);
        Assert.Equal("1:01", game.Window.TimeAliveText!.Content);
    }

    /// <summary>
    /// Holds the callbacks of the latest video and calls neither, so the test decides when and how
    /// a video ends.
    /// </summary>
    private sealed class ScriptedVideo : IRewardedVideo
    {
        public bool Ready { get; set; }

        public int Shown { get; private set; }

        public Action<string, double>? Rewarded { get; private set; }

        public Action? Closed { get; private set; }

        public bool IsRewardedReady() => Ready;

        public void ShowRewardVideo(Action<string, double> onRewarded, Action onClosedWithoutReward)
        {
            Shown++;
            Rewarded = onRewarded;
            Closed = onClosedWithoutReward;
        }
    }

    /// <summary>The app's scene with the end-of-game window, joined to a scripted game server and pointed at a scripted backend.</summary>
    private sealed class EndGameScene : IAsyncDisposable
    {
        private EndGameScene(ScriptedGamePeer peer, ScriptedBackend backend, string dataFolder)
        {
            Peer = peer;
            Backend = backend;
            DataFolder = dataFolder;
            // Earlier tests may have left a backend address or user data in the static members, so
            // they are cleared before the scene is built on them.
            ServerAPI.ResetProcessState();
            UserSettings.ResetProcessState();
            // Preferences live in a folder of this scene's own, so a best score cannot reach
            // another test.
            Engine.Storage.Preferences.Current = new Engine.Storage.Preferences(Path.Combine(dataFolder, Engine.Storage.Preferences.FileName));
            Scene = new WindowScene(peer.Url);
            Assert.True(ServerAPI.TrySetBaseUrl(backend.BaseUrl, allowInsecure: false, out var error), error);
            Scene.Harness.Scene.CreateNode("ServerAPI").AddComponent<ServerAPI>();
            (Window, _) = EndGameLayouts.Build(Scene.World.UIRoot, Scene.Manager, Scene.Play.TopList);
            // One step lets the new components start before the test uses them.
            Scene.Harness.Step1();
        }

        public WindowScene Scene { get; }

        public ScriptedGamePeer Peer { get; }

        public ScriptedBackend Backend { get; }

        public string DataFolder { get; }

        public EndGameWindow Window { get; }

        /// <summary>
        /// Goes through the real join: request, acknowledgement, the player's snake, then the play
        /// window. Left at null, phoenixes leaves the user data unset.
        /// </summary>
        public static async Task<EndGameScene> StartAsync(int? phoenixes = null)
        {
            var peer = await ScriptedGamePeer.StartAsync();
            var backend = await ScriptedBackend.StartAsync();
            var folder = Path.Combine(Path.GetTempPath(), "wyrm-endgame-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var game = new EndGameScene(peer, backend, folder);
            if (phoenixes is { } count)
            {
                UserSettings.SetUserData(new UserDataServer { phoenixes = count });
            }

            ServerManager.SendUserJoinRequest("Tester");
            // Taking the join request off the queue matters: later tests expect the next one to be
            // a restart.
            game.Scene.Harness.Await(peer.NextMessageAsync(), "the join request");
            game.Scene.Harness.Deliver(peer, Wire.Ack(10, true), "the join ack");
            game.Scene.Harness.Deliver(peer, Wire.SnakeInitialized(PlayerId), "the player's snake");
            game.Scene.Harness.StepUntil(() => game.Scene.Play.IsShown, "the play window");
            return game;
        }

        /// <summary>The player's death as the server reports it.</summary>
        public void Die(uint assassinId, uint type)
        {
            Scene.Harness.Deliver(Peer, Wire.UserDie(PlayerId, assassinId, type), "the death");
            // The message is handled during the frames, so the window is awaited; a few frames of
            // the countdown may already have run.
            Scene.Harness.StepUntil(() => Window.IsShown, "the end-of-game window");
        }

        /// <summary>
        /// Time is rounded to whole steps of the harness, so checks on elapsed time need ranges.
        /// </summary>
        public void StepSeconds(double seconds) => Scene.Harness.Steps((int)Math.Round(seconds / ManagerHarness.Step));

        /// <summary>
        /// The scene goes first, while its servers still run; then the static state is cleared, and
        /// the folder is deleted last, after everything that might use it.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Scene.Dispose();
            AdsManager.Service = new NoAdService();
            ServerAPI.ResetProcessState();
            UserSettings.ResetProcessState();
            Engine.Storage.Preferences.Current = null;
            await Backend.DisposeAsync();
            await Peer.DisposeAsync();
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
