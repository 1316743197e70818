using System.Globalization;
using System.Numerics;
using Wyrm.Client.Backend;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.Localization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Widgets;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.UI;

/// <summary>
/// Shown when the player's dragon dies: who killed it and how, the game's score, the best score, the best
/// place and the time alive, and five seconds to come back by spending a phoenix or watching a rewarded
/// video. When the clock is full the arena is wound down and the main menu returns; Enter (or the menu
/// button) goes there at once.
/// </summary>
public sealed class EndGameWindow : SimpleWindow, IEndGameWindow
{
    /// <summary>Seconds the player has to revive.</summary>
    public const float COUNTDOWN_SECONDS = 5f;

    /// <summary>The clock's pulses: a second's wait before each, 0.15 s up to <see cref="PULSE_SCALE"/> and 0.15 s back.</summary>
    public const float PULSE_WAIT = 1f;

    public const float PULSE_HALF = 0.15f;
    public const float PULSE_SCALE = 1.1f;
    public const int PULSE_COUNT = 3;

    public const string TITLE_KEY = "EndGameWindow.Title";
    public const string MYSELF_KEY = "EndGameWindow.Myself";
    public const string SCORE_KEY = "EndGameWindow.Score";
    public const string BEST_KEY = "EndGameWindow.Best";
    public const string RANK_KEY = "EndGameWindow.Rank";
    public const string TIME_KEY = "EndGameWindow.Time";
    public const string PHOENIX_KEY = "EndGameWindow.Phoenix";
    public const string VIDEO_KEY = "EndGameWindow.Video";
    public const string MAIN_MENU_KEY = "EndGameWindow.MainMenu";

    /// <summary>A value not known: no score yet, a place the board never named.</summary>
    public const string UNKNOWN = "–";

    private static readonly string[] SecondsLeftTexts = ["0", "1", "2", "3", "4", "5"];

    private readonly Action _onUserDataChange;
    private Text? _messageText;
    private Image? _clockCircle;
    private RectTransform? _clockContainer;
    private Text? _phoenixesCount;
    private Button? _rewardedButton;
    private Button? _phoenixesButton;
    private bool _counting;
    private float _elapsed;
    private bool _watchingVideo;

    public EndGameWindow() => _onUserDataChange = RefreshPhoenixes;

    public Text? MessageText { get => _messageText; set => _messageText = value; }

    /// <summary>The circular fill that shows the countdown.</summary>
    public Image? ClockCircle { get => _clockCircle; set => _clockCircle = value; }

    /// <summary>What pulses with the clock.</summary>
    public RectTransform? ClockContainer { get => _clockContainer; set => _clockContainer = value; }

    /// <summary>The whole seconds left, in the clock's middle.</summary>
    public Text? SecondsLeftText { get; set; }

    public Text? PhoenixesCount { get => _phoenixesCount; set => _phoenixesCount = value; }

    public Button? RewardedButton { get => _rewardedButton; set => _rewardedButton = value; }

    public Button? PhoenixesButton { get => _phoenixesButton; set => _phoenixesButton = value; }

    /// <summary>The phoenix's picture on its button, from the shop's icons when they have one.</summary>
    public Image? PhoenixIcon { get; set; }

    /// <summary>The values of the game's record (scene settings).</summary>
    public Text? ScoreText { get; set; }

    public Text? BestScoreText { get; set; }

    public Text? RankText { get; set; }

    public Text? TimeAliveText { get; set; }

    /// <summary>The record of the game that just ended (scene setting).</summary>
    public GameRecordTracker? Record { get; set; }

    /// <summary>Whether the revive clock is running.</summary>
    public bool IsCountingDown => _counting;

    /// <summary>Seconds of the countdown gone.</summary>
    public float Elapsed => _elapsed;

    /// <summary>The death message for a killer and a kind of death, with the player's own id.</summary>
    public static string DeathMessage(uint assassinId, uint type, uint ownUserId)
    {
        var myself = assassinId == 0 || assassinId == ownUserId ? Localization.Get(MYSELF_KEY) : string.Empty;
        return "AssassinId: " + assassinId.ToString(CultureInfo.InvariantCulture) + " " + myself + "\n" + ((DieType)type).ToString();
    }

    /// <summary>Seconds as "m:ss".</summary>
    public static string TimeText(double seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void Show(UserDie userDie)
    {
        ScreenServices.StopGameplayRecording?.Invoke();
        if (_messageText is { } message)
        {
            message.RichText = false;
            message.Content = DeathMessage(userDie.AssassinId, userDie.Type, ServerManager.UserId);
        }

        Record?.End();
        ShowRecord();
        Show();
        _elapsed = 0f;
        _counting = true;
        _watchingVideo = false;
        ShowClock();

        RefreshPhoenixes();
        if (PhoenixIcon is { } icon && PurchaseManager.Instance?.GetIcon("phoenix") is { } sprite)
        {
            icon.Sprite = sprite;
        }

        var video = ScreenServices.RewardedVideo;
        var ready = video is not null && video.IsRewardedReady();
        if (_rewardedButton is { } rewarded)
        {
            rewarded.Interactable = ready;

            // No video to show: no button, rather than one that does nothing.
            rewarded.Node.SetActive(ready);
        }
    }

    /// <summary>The phoenix button: asks the backend to spend a phoenix; the clock keeps running meanwhile.</summary>
    public void RestartButtonClick()
    {
        if (!IsShown || !_counting)
        {
            return;
        }

        Log.Info(Now() + " RestartButtonClick Start");
        ScreenServices.PlayButtonSound?.Invoke();
        ServerAPI.SendReborn(OnReborn);
    }

    /// <summary>The video button: the clock stops while the video plays.</summary>
    public void RewardButtonClick()
    {
        if (!IsShown || !_counting || ScreenServices.RewardedVideo is not { } video || !video.IsRewardedReady())
        {
            return;
        }

        Log.Info(Now() + " RewardButtonClick Start");
        ScreenServices.PlayButtonSound?.Invoke();
        _counting = false;
        _watchingVideo = true;
        ShowClock();
        video.ShowRewardVideo(RewardVideoCompleted, RewardVideoClosed);
    }

    public void OnReborn(string json)
    {
        if (PurchaseManager.Instance is { } purchases)
        {
            purchases.ServerPostRebornCompleted(json, OnRebornComplete);
        }
        else
        {
            Log.Warning("[EndGameWindow] no purchase manager to read the revive's answer");
        }
    }

    /// <summary>The revive's outcome: a revive that comes after the clock ran out finds the menu shown and does nothing.</summary>
    public void OnRebornComplete(bool status)
    {
        if (status && IsShown && (_counting || _watchingVideo))
        {
            Restart();
        }
    }

    public void RewardVideoCompleted(string rewardName, double rewardAmount)
    {
        Log.Info(Now() + " RewardVideoCompleted Start");
        if (IsShown && _watchingVideo)
        {
            Restart();
        }
    }

    /// <summary>A video closed without its reward: the clock goes on from where it stopped.</summary>
    public void RewardVideoClosed()
    {
        if (IsShown && _watchingVideo)
        {
            _watchingVideo = false;
            _counting = true;
        }
    }

    /// <summary>Back into the arena under the same name.</summary>
    public void Restart()
    {
        ServerManager.SendRestart();
        StopCountdown();
        Hide();
    }

    /// <summary>The game is wound down and the main menu returns.</summary>
    public void ShowMainMenu()
    {
        StopCountdown();
        GameManager.ResetManagers();
        if (UIManager.Instance is { } manager)
        {
            manager.HidePlayGameWindow();
            manager.ShowUserJoinWindow();
        }

        Hide();
    }

    /// <summary>The menu button and Enter: the main menu without waiting for the clock.</summary>
    public void MainMenuButtonClick()
    {
        if (!IsShown || _watchingVideo)
        {
            return;
        }

        ScreenServices.PlayButtonSound?.Invoke();
        ShowMainMenu();
    }

    protected override void OnEnable() => UserSettings.OnUserDataChange += _onUserDataChange;

    protected override void OnDisable() => UserSettings.OnUserDataChange -= _onUserDataChange;

    protected override void BeforeHide() => StopCountdown();

    protected override void Update()
    {
        if (!_counting)
        {
            return;
        }

        _elapsed += Time.DeltaTime;
        ShowClock();
        if (_elapsed >= COUNTDOWN_SECONDS)
        {
            ShowMainMenu();
        }
    }

    /// <summary>The clock's scale <paramref name="elapsed"/> seconds into the countdown: three pulses, a second apart.</summary>
    public static float PulseScale(float elapsed)
    {
        var period = PULSE_WAIT + (PULSE_HALF * 2f);
        for (var i = 0; i < PULSE_COUNT; i++)
        {
            var t = elapsed - PULSE_WAIT - (i * period);
            if (t >= 0f && t < PULSE_HALF * 2f)
            {
                var up = t < PULSE_HALF ? t / PULSE_HALF : 2f - (t / PULSE_HALF);
                return 1f + ((PULSE_SCALE - 1f) * up);
            }
        }

        return 1f;
    }

    private void StopCountdown()
    {
        _counting = false;
        _watchingVideo = false;
        if (_clockContainer is { } container)
        {
            container.Transform.LocalScale = Vector3.One;
        }
    }

    private void ShowClock()
    {
        if (_clockCircle is { } clock)
        {
            clock.FillAmount = Math.Clamp(_elapsed / COUNTDOWN_SECONDS, 0f, 1f);
        }

        if (_clockContainer is { } container)
        {
            container.Transform.LocalScale = new Vector3(_counting ? PulseScale(_elapsed) : 1f);
        }

        if (SecondsLeftText is { } left)
        {
            var seconds = (int)Math.Clamp(Math.Ceiling(COUNTDOWN_SECONDS - _elapsed), 0, SecondsLeftTexts.Length - 1);
            left.Content = SecondsLeftTexts[seconds];
        }
    }

    private void RefreshPhoenixes()
    {
        var phoenixes = UserSettings.GetUserData()?.phoenixes ?? 0;
        if (_phoenixesCount is { } count)
        {
            count.Content = "×" + phoenixes.ToString(CultureInfo.InvariantCulture);
        }

        if (_phoenixesButton is { } button)
        {
            button.Interactable = phoenixes != 0;
        }
    }

    private void ShowRecord()
    {
        var record = Record;
        Write(ScoreText, record is { Score: >= 0 } ? record.Score.ToString(CultureInfo.InvariantCulture) : UNKNOWN);
        Write(BestScoreText, record is { BestScore: > 0 } ? record.BestScore.ToString(CultureInfo.InvariantCulture) : UNKNOWN);
        Write(RankText, record is { BestRank: > 0 } ? record.BestRank.ToString(CultureInfo.InvariantCulture) : UNKNOWN);
        Write(TimeAliveText, record is not null ? TimeText(record.SecondsAlive) : UNKNOWN);
    }

    private static void Write(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
