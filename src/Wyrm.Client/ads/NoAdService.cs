/*
 * Answers every ad request with nothing: the queries return false and the other methods have empty
 * bodies, so no call changes state or raises an event. Code that subscribes to these events is
 * never called back, neither with a success nor with an error. A caller must therefore ask the two
 * queries before it shows an ad, and must not hold up the game waiting for a closed or failed
 * event.
 */
namespace Wyrm.Client.Ads;

/// <summary>No ad service: nothing is ever ready, shows do nothing. The default, and with any backend but our own.</summary>
public sealed class NoAdService : IAdService
{
#pragma warning disable CS0067 // A service without ads raises none of its events.
    public event Action? InterstitialReady;

    public event Action<AdError>? InterstitialLoadFailed;

    public event Action? InterstitialShowSucceeded;

    public event Action<AdError>? InterstitialShowFailed;

    public event Action? InterstitialClicked;

    public event Action? InterstitialOpened;

    public event Action? InterstitialClosed;

    public event Action? RewardedVideoOpened;

    public event Action<AdPlacement>? RewardedVideoClicked;

    public event Action? RewardedVideoClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoStarted;

    public event Action? RewardedVideoEnded;

    public event Action<AdPlacement>? RewardedVideoRewarded;

    public event Action<AdError>? RewardedVideoShowFailed;
#pragma warning restore CS0067

    public void ValidateIntegration()
    {
    }

    public void Init(string appKey)
    {
    }

    public bool IsInterstitialReady() => false;

    /// <summary>
    /// Not even InterstitialLoadFailed follows, so a caller cannot count on an answer to its
    /// request.
    /// </summary>
    public void LoadInterstitial()
    {
    }

    public void ShowInterstitial()
    {
    }

    public bool IsRewardedVideoAvailable() => false;

    public void ShouldTrackNetworkState(bool track)
    {
    }

    public void ShowRewardedVideo()
    {
    }

    public void OnApplicationPause(bool paused)
    {
    }
}
