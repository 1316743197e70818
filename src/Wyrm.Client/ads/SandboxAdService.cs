/*
 * Plays pretend ads on an overlay and raises the events in the order a show goes through. Init and
 * an overlay are needed before anything can load or show, and rewarded videos also need tracking
 * switched on. A show sets _showing, raises its opening events and hands the overlay two
 * callbacks, one for the full time and one for an early close. The overlay drops both before it
 * invokes one, so a show ends through a single callback, which clears _showing and raises the
 * closing events.
 */
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Ads;

/// <summary>
/// The ad service used with our own backend: no network, no ads of anyone's. A rewarded "video" is the
/// <see cref="SandboxAdOverlay"/> for <see cref="REWARDED_SECONDS"/> seconds, granting its reward only when
/// watched to the end; an interstitial is the same overlay for <see cref="INTERSTITIAL_SECONDS"/>, closable
/// at once. Both are "loaded" as soon as asked for, and a rewarded video is available again after each show.
/// </summary>
public sealed class SandboxAdService(SandboxAdOverlay? overlay) : IAdService
{
    public const float REWARDED_SECONDS = 5f;
    public const float INTERSTITIAL_SECONDS = 3f;

    /// <summary>What a sandbox video grants: one revive.</summary>
    public static readonly AdPlacement Reward = new("Revive", 1d);

    private bool _initialised;
    private bool _tracking;
    /// <summary>
    /// Set by a load and used up by the show that follows, so each interstitial needs a load of its
    /// own.
    /// </summary>
    private bool _interstitialReady;
    /// <summary>
    /// Shared by both kinds of ad, since they use the same overlay: while one plays, a request for
    /// the other fails.
    /// </summary>
    private bool _showing;

    public event Action? InterstitialReady;

    public event Action<AdError>? InterstitialLoadFailed;

    public event Action? InterstitialShowSucceeded;

    public event Action<AdError>? InterstitialShowFailed;

#pragma warning disable CS0067 // Nothing in the overlay is a link to click.
    public event Action? InterstitialClicked;

    public event Action<AdPlacement>? RewardedVideoClicked;
#pragma warning restore CS0067

    public event Action? InterstitialOpened;

    public event Action? InterstitialClosed;

    public event Action? RewardedVideoOpened;

    public event Action? RewardedVideoClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoStarted;

    public event Action? RewardedVideoEnded;

    public event Action<AdPlacement>? RewardedVideoRewarded;

    public event Action<AdError>? RewardedVideoShowFailed;

    public void ValidateIntegration()
    {
        if (overlay is null)
        {
            Log.Warning("[SandboxAds] no overlay to show ads on; none will be available");
        }
    }

    public void Init(string appKey)
    {
        _initialised = true;
        Log.Info("[SandboxAds] sandbox ads for application key " + appKey);
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void LoadInterstitial()
    {
        if (!CanShow)
        {
            InterstitialLoadFailed?.Invoke(new AdError("the sandbox ads are not initialised"));
            return;
        }

        _interstitialReady = true;
        InterstitialReady?.Invoke();
    }

    /// <summary>
    /// A refused show leaves _interstitialReady as it was, so an interstitial loaded while another
    /// ad plays can still be shown later.
    /// </summary>
    public void ShowInterstitial()
    {
        if (!_interstitialReady || _showing || overlay is null)
        {
            InterstitialShowFailed?.Invoke(new AdError("no interstitial is loaded"));
            return;
        }

        // Both flags change before the events go out, so a handler that asks for another show is
        // refused instead of restarting the overlay.
        _interstitialReady = false;
        _showing = true;
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
        // Running out and closing early count the same here, as there is no reward to withhold.
        overlay.Play(INTERSTITIAL_SECONDS, SandboxAdOverlay.CLOSES_IN_KEY, InterstitialDone, InterstitialDone);
    }

    public bool IsRewardedVideoAvailable() => _tracking && CanShow && !_showing;

    /// <summary>
    /// Raises the event only when the answer really changes. After Init with an overlay, turning
    /// tracking on takes it from false to true and reports true; a repeated call reports nothing.
    /// Before Init the answer stays false either way, and Init itself raises no event, so call Init
    /// first.
    /// </summary>
    public void ShouldTrackNetworkState(bool track)
    {
        var was = IsRewardedVideoAvailable();
        _tracking = track;
        if (IsRewardedVideoAvailable() != was)
        {
            RewardedVideoAvailabilityChanged?.Invoke(!was);
        }
    }

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable() || overlay is null)
        {
            RewardedVideoShowFailed?.Invoke(new AdError("no rewarded video is available"));
            return;
        }

        _showing = true;
        RewardedVideoAvailabilityChanged?.Invoke(false);
        RewardedVideoOpened?.Invoke();
        RewardedVideoStarted?.Invoke();
        overlay.Play(REWARDED_SECONDS, SandboxAdOverlay.SECONDS_LEFT_KEY, RewardedWatched, RewardedClosed);
    }

    public void OnApplicationPause(bool paused)
    {
    }

    private bool CanShow => _initialised && overlay is not null;

    private void InterstitialDone()
    {
        _showing = false;
        InterstitialClosed?.Invoke();
    }

    /// <summary>
    /// Runs only when the full time has passed. _showing stays set through the end and reward
    /// events, so a handler of those cannot start the next video yet.
    /// </summary>
    private void RewardedWatched()
    {
        RewardedVideoEnded?.Invoke();
        RewardedVideoRewarded?.Invoke(Reward);
        RewardedClosed();
    }

    /// <summary>
    /// Also the whole path of an early close, which therefore brings no reward. The flag is cleared
    /// first so that a handler may show again at once; availability is worked out afresh because
    /// tracking, or a new show, may have changed it.
    /// </summary>
    private void RewardedClosed()
    {
        _showing = false;
        RewardedVideoClosed?.Invoke();
        RewardedVideoAvailabilityChanged?.Invoke(IsRewardedVideoAvailable());
    }
}
