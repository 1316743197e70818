namespace Wyrm.Client.Ads;

/// <summary>
/// The ad mediation service as <see cref="AdsManager"/> uses it: interstitials and rewarded videos, loaded by
/// the service, shown on request, reported by events. Main thread: operations are called and events raised on it.
/// </summary>
public interface IAdService
{
    event Action? InterstitialReady;

    event Action<AdError>? InterstitialLoadFailed;

    event Action? InterstitialShowSucceeded;

    event Action<AdError>? InterstitialShowFailed;

    event Action? InterstitialClicked;

    event Action? InterstitialOpened;

    event Action? InterstitialClosed;

    event Action? RewardedVideoOpened;

    event Action<AdPlacement>? RewardedVideoClicked;

    event Action? RewardedVideoClosed;

    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoStarted;

    event Action? RewardedVideoEnded;

    event Action<AdPlacement>? RewardedVideoRewarded;

    event Action<AdError>? RewardedVideoShowFailed;

    /// <summary>Checks that the service's parts are in place (logs what is missing).</summary>
    void ValidateIntegration();

    void Init(string appKey);

    bool IsInterstitialReady();

    void LoadInterstitial();

    void ShowInterstitial();

    bool IsRewardedVideoAvailable();

    /// <summary>Lets the service load rewarded videos by itself whenever the network allows.</summary>
    void ShouldTrackNetworkState(bool track);

    void ShowRewardedVideo();

    void OnApplicationPause(bool paused);
}
