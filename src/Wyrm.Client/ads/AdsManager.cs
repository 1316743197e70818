using System.Globalization;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Ads;

/// <summary>
/// The ads: initialises the ad service with the application key on its first frame, keeps an interstitial
/// and a rewarded video loaded, and shows the rewarded video that revives the player at the end of a game.
/// The service is none by default (<see cref="NoAdService"/>), the sandbox one with our own backend. One
/// per app, in <see cref="Instance"/>; main thread.
/// </summary>
public sealed class AdsManager : Component, IRewardedVideo
{
    /// <summary>The application key used when no setting names one.</summary>
    public const string DEFAULT_APP_KEY = "5e1d7a3c";

    /// <summary>The environment variable that sets the application key.</summary>
    public const string APP_KEY_VARIABLE = "WYRM_AD_APP_KEY";

    private static IAdService _service = new NoAdService();
    private static string _appKey = DEFAULT_APP_KEY;

    private Action<bool>? _interstitialComplete;
    private Action<string, double>? _rewardSuccessCallback;
    private Action<string>? _rewardErrorCallback;

    // A video closed without its reward: the end-of-game window's clock goes on.
    private Action? _rewardClosedCallback;
    private AdPlacement? _rewardReseivedPlacement;
    private float _lastShowInterstitialTime;
    private bool _subscribed;
    private bool _started;

    public static AdsManager? Instance { get; private set; }

    /// <summary>The ad service's application key, 8 hexadecimal digits (a deployment setting).</summary>
    public static string AppKey
    {
        get => _appKey;
        set
        {
            if (!IsValidAppKey(value))
            {
                Log.Warning("[AdsManager] an ad application key is 8 hexadecimal digits; '" + value + "' is not used");
                return;
            }

            _appKey = value;
        }
    }

    /// <summary>The ad service; replacing it while the manager runs moves the subscriptions and initialises the new one.</summary>
    public static IAdService Service
    {
        get => _service;
        set
        {
            var instance = Instance;
            if (instance is { _subscribed: true })
            {
                instance.Unsubscribe();
                _service = value;
                instance.Subscribe();
            }
            else
            {
                _service = value;
            }

            if (instance is { _started: true })
            {
                instance.Initialise();
            }
        }
    }

    /// <summary>When an interstitial was last shown or closed, in real seconds; nothing reads it.</summary>
    public float LastShowInterstitialTime => _lastShowInterstitialTime;

    /// <summary>The sandbox service over the sandbox overlay (our own backend's ads).</summary>
    public static void UseSandbox() => Service = new SandboxAdService(SandboxAdOverlay.Instance);

    public static bool IsValidAppKey(string? key) => key is { Length: 8 } && key.All(Uri.IsHexDigit);

    public bool IsRewardedReady() => _service.IsRewardedVideoAvailable();

    public bool IsInterstitialReady() => _service.IsInterstitialReady();

    /// <summary>Shows a rewarded video if one is available; otherwise nothing happens and neither callback is called.</summary>
    public void ShowRewardVideo(Action<string, double>? successCallback, Action<string>? errorCallback) =>
        ShowRewardVideo(successCallback, errorCallback, null);

    /// <summary>The end-of-game window's revive: rewarded once watched to the end; closed early or failed, the window goes on.</summary>
    void IRewardedVideo.ShowRewardVideo(Action<string, double> onRewarded, Action onClosedWithoutReward) =>
        ShowRewardVideo(onRewarded, _ => onClosedWithoutReward(), onClosedWithoutReward);

    /// <summary>Shows an interstitial if one is ready and stores <paramref name="complete"/>; otherwise nothing happens.</summary>
    public void ShowInterstitialVideo(Action<bool>? complete)
    {
        if (!_service.IsInterstitialReady())
        {
            return;
        }

        _interstitialComplete = complete;
        _service.ShowInterstitial();
    }

    public void RequestInterstitial()
    {
        if (!_service.IsInterstitialReady())
        {
            _service.LoadInterstitial();
        }
    }

    public void RequestVideoAd()
    {
        if (!_service.IsRewardedVideoAvailable())
        {
            _service.ShouldTrackNetworkState(true);
        }
    }

    public void MuteMusic(bool mute)
    {
    }

    /// <summary>The application paused or resumed: logged with the game time, and told to the service.</summary>
    public void OnApplicationPause(bool paused)
    {
        Log.Info("[AdsManager] " + Time.GameTime.ToString("F2", CultureInfo.InvariantCulture) + " pause " + (paused ? "true" : "false"));
        _service.OnApplicationPause(paused);
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        _started = true;
        Initialise();
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void ShowRewardVideo(Action<string, double>? success, Action<string>? error, Action? closedWithoutReward)
    {
        if (!_service.IsRewardedVideoAvailable())
        {
            return;
        }

        _rewardSuccessCallback = success;
        _rewardErrorCallback = error;
        _rewardClosedCallback = closedWithoutReward;
        _rewardReseivedPlacement = null;
        _service.ShowRewardedVideo();
    }

    private void Initialise()
    {
        _service.ValidateIntegration();
        _service.Init(_appKey);
        RequestInterstitial();
        RequestVideoAd();
    }

    private void Subscribe()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        var s = _service;
        s.InterstitialReady += Ignore;
        s.InterstitialLoadFailed += IgnoreError;
        s.InterstitialShowSucceeded += OnInterstitialShowSucceeded;
        s.InterstitialShowFailed += OnInterstitialShowFailed;
        s.InterstitialClicked += Ignore;
        s.InterstitialOpened += Ignore;
        s.InterstitialClosed += OnInterstitialClosed;
        s.RewardedVideoOpened += Ignore;
        s.RewardedVideoClicked += IgnorePlacement;
        s.RewardedVideoClosed += OnRewardedVideoClosed;
        s.RewardedVideoAvailabilityChanged += IgnoreAvailability;
        s.RewardedVideoStarted += Ignore;
        s.RewardedVideoEnded += Ignore;
        s.RewardedVideoRewarded += OnRewardedVideoRewarded;
        s.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
    }

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        var s = _service;
        s.InterstitialReady -= Ignore;
        s.InterstitialLoadFailed -= IgnoreError;
        s.InterstitialShowSucceeded -= OnInterstitialShowSucceeded;
        s.InterstitialShowFailed -= OnInterstitialShowFailed;
        s.InterstitialClicked -= Ignore;
        s.InterstitialOpened -= Ignore;
        s.InterstitialClosed -= OnInterstitialClosed;
        s.RewardedVideoOpened -= Ignore;
        s.RewardedVideoClicked -= IgnorePlacement;
        s.RewardedVideoClosed -= OnRewardedVideoClosed;
        s.RewardedVideoAvailabilityChanged -= IgnoreAvailability;
        s.RewardedVideoStarted -= Ignore;
        s.RewardedVideoEnded -= Ignore;
        s.RewardedVideoRewarded -= OnRewardedVideoRewarded;
        s.RewardedVideoShowFailed -= OnRewardedVideoShowFailed;
    }

    private void OnInterstitialShowSucceeded() => _lastShowInterstitialTime = (float)Time.RealtimeSinceStartup;

    private void OnInterstitialShowFailed(AdError error) => _interstitialComplete?.Invoke(false);

    private void OnInterstitialClosed()
    {
        _lastShowInterstitialTime = (float)Time.RealtimeSinceStartup;
        RequestInterstitial();
        _interstitialComplete?.Invoke(true);
    }

    private void OnRewardedVideoRewarded(AdPlacement placement)
    {
        _rewardReseivedPlacement = placement;
        Log.Info(Now() + " " + placement.RewardAmount.ToString(CultureInfo.InvariantCulture) + " " + placement.RewardName);
    }

    private void OnRewardedVideoClosed()
    {
        Log.Info(Now() + " RewardedVideoAdClosedEvent");
        if (_rewardReseivedPlacement is { } placement)
        {
            _rewardReseivedPlacement = null;
            _rewardSuccessCallback?.Invoke(placement.RewardName, placement.RewardAmount);
            return;
        }

        _rewardClosedCallback?.Invoke();
    }

    private void OnRewardedVideoShowFailed(AdError error)
    {
        RequestVideoAd();
        _rewardErrorCallback?.Invoke(error.Description);
    }

    private static string Now() => DateTime.UtcNow.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static void Ignore()
    {
    }

    private static void IgnoreError(AdError error)
    {
    }

    private static void IgnorePlacement(AdPlacement placement)
    {
    }

    private static void IgnoreAvailability(bool available)
    {
    }
}
