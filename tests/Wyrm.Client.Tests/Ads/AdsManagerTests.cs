/*
 * Checks how AdsManager turns the events of an ad service into callbacks for whoever asked for the
 * ad. The sandbox tests play ads on a test clock, frame by frame, and read the overlay. The others
 * assign a ScriptedAdService, raise its events by hand and compare the calls it recorded. The
 * service is static on AdsManager, so each test first builds a ShareHarness and then sets the
 * service it needs.
 */
using Wyrm.Client.Ads;
using Wyrm.Client.Tests.Share;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Tests.Ads;

/// <summary>The ads manager over the sandbox service and its overlay on a test clock, and over a scripted service for the event orders.</summary>
public sealed class AdsManagerTests
{
    /// <summary>
    /// A power of two, so the step and its sums are exact in binary: 64 frames make exactly one
    /// second, and no rounding shifts an ad's end by a frame.
    /// </summary>
    private const double Frame = 1d / 64;

    [Fact]
    public void TheSandboxVideoRewardsOnlyAfterItsFullFiveSeconds()
    {
        using var share = new ShareHarness();
        Assert.False(share.Ads.IsRewardedReady());
        AdsManager.UseSandbox();
        share.Frame(Frame);
        Assert.True(share.Ads.IsRewardedReady());

        var (rewards, closes) = Show(share.Ads);
        var overlay = SandboxAdOverlay.Instance!;
        Assert.True(overlay.Panel!.ActiveSelf);
        // A video that is playing no longer counts as ready, so no second one is offered on top of
        // it.
        Assert.False(share.Ads.IsRewardedReady());
        // Stops two frames short: 5 - 2/64 is about 4.97 s. The reward must still be missing, and
        // the 0.03 s left is shown rounded up, as 1 s.
        share.Run(SandboxAdService.REWARDED_SECONDS - (2 * Frame), Frame);
        Assert.Empty(rewards);
        Assert.True(overlay.IsPlaying);
        Assert.Equal("Reward in 1 s", overlay.SecondsLeft!.Node.GetComponent<Engine.UI.Text>()!.Content);

        // Four more frames pass the end by two. The reward comes without a call to the close
        // callback, which is kept for a video that ends with no reward.
        share.Run(4 * Frame, Frame);
        Assert.Equal([("Revive", 1d)], rewards);
        Assert.Empty(closes);
        Assert.False(overlay.Panel.ActiveSelf);
        Assert.True(share.Ads.IsRewardedReady());
    }

    [Fact]
    public void ASandboxVideoClosedEarlyGrantsNothingAndSaysSo()
    {
        using var log = new CapturedLog();
        using var share = new ShareHarness();
        AdsManager.UseSandbox();
        share.Frame(Frame);
        var (rewards, closes) = Show(share.Ads);
        share.Run(3, Frame);
        SandboxAdOverlay.Instance!.Close();
        Assert.Single(closes);
        // Runs well past the moment the video would have ended (3 + 5 s), which proves that
        // closing early cancels the reward and does not just delay it, and that the close is not
        // reported twice.
        share.Run(5, Frame);
        Assert.Empty(rewards);
        Assert.Single(closes);
        // Compares just the end of the line, so whatever the log puts before the event's name does
        // not matter.
        Assert.Contains(log.Lines, l => l.EndsWith(" RewardedVideoAdClosedEvent", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSandboxInterstitialClosesByItselfAndIsLoadedAgain()
    {
        using var share = new ShareHarness();
        AdsManager.UseSandbox();
        share.Frame(Frame);
        Assert.True(share.Ads.IsInterstitialReady());
        var results = new List<bool>();
        share.Ads.ShowInterstitialVideo(results.Add);
        var overlay = SandboxAdOverlay.Instance!;
        Assert.Equal("Closes in 3 s", overlay.SecondsLeft!.Node.GetComponent<Engine.UI.Text>()!.Content);
        // Nobody closes the overlay here: two frames after its length has run out, the result must
        // have come from its own countdown.
        share.Run(SandboxAdService.INTERSTITIAL_SECONDS + (2 * Frame), Frame);
        Assert.Equal([true], results);
        Assert.False(overlay.IsPlaying);
        Assert.True(share.Ads.IsInterstitialReady());
    }

    [Fact]
    public void TheFirstFrameInitialisesTheServiceAndLoadsBothKindsOfAd()
    {
        using var share = new ShareHarness();
        var service = new ScriptedAdService();
        // The assignment alone sets off the calls compared next; the test runs no frame in
        // between.
        AdsManager.Service = service;
        // A new scripted service has neither ad ready, so both are asked for. The interstitial has
        // a load call, while the video is asked for by turning on network tracking ("track True").
        // The order is part of the check.
        Assert.Equal(["validate", "init " + AdsManager.AppKey, "load interstitial", "track True"], service.Calls);
        Assert.Matches("^[0-9a-f]{8}$", AdsManager.AppKey);

        // Ready: not asked again.
        service.Calls.Clear();
        service.InterstitialLoaded = true;
        service.VideoAvailable = true;
        share.Ads.RequestInterstitial();
        share.Ads.RequestVideoAd();
        Assert.Empty(service.Calls);
    }

    [Fact]
    public void AReward_BeforeItsCloseCallsTheSuccessOnceAtClosing()
    {
        using var share = new ShareHarness();
        var service = new ScriptedAdService { VideoAvailable = true };
        AdsManager.Service = service;
        var successes = new List<(string, double)>();
        var errors = new List<string>();
        share.Ads.ShowRewardVideo((name, amount) => successes.Add((name, amount)), errors.Add);
        // The reward event is only remembered. The success callback waits for the close, so the
        // player gets the reward once the video is out of the way.
        service.Rewarded(new AdPlacement("phoenix", 2));
        Assert.Empty(successes);
        // The close hands over the remembered reward, name and amount, and uses it up.
        service.Closed();
        Assert.Equal([("phoenix", 2d)], successes);

        // A later close with no reward of its own calls nothing.
        service.Closed();
        Assert.Single(successes);
        Assert.Empty(errors);
    }

    [Fact]
    public void NoVideoAvailable_StoresNothingAndCallsNothing()
    {
        using var share = new ShareHarness();
        var service = new ScriptedAdService { VideoAvailable = false };
        AdsManager.Service = service;
        var calls = 0;
        // Success and error callbacks of both overloads add to one counter, so a call to any of
        // the four breaks the final check.
        share.Ads.ShowRewardVideo((_, _) => calls++, _ => calls++);
        ((IRewardedVideo)share.Ads).ShowRewardVideo((_, _) => calls++, () => calls++);
        Assert.DoesNotContain("show video", service.Calls);
        // Raises a reward and a close although no video was shown. Had a refused show kept its
        // callbacks, they would be called now.
        service.Rewarded(new AdPlacement("phoenix", 1));
        service.Closed();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void AFailedShowAsksForAVideoAgainAndReportsTheDescription()
    {
        using var share = new ShareHarness();
        var service = new ScriptedAdService { VideoAvailable = true };
        AdsManager.Service = service;
        var errors = new List<string>();
        var closed = 0;
        // The success callback may be null, as no reward arrives in this test.
        share.Ads.ShowRewardVideo(null, errors.Add);
        // Availability has to drop before the failure is raised: a request made while a video is
        // ready reaches the service with no call, and Calls would stay empty.
        service.VideoAvailable = false;
        service.Calls.Clear();
        service.ShowFailed(new AdError("no fill"));
        Assert.Equal(["no fill"], errors);
        Assert.Equal(["track True"], service.Calls);

        // The end-of-game window's show: a failure is a close without a reward, so its clock goes on.
        service.VideoAvailable = true;
        ((IRewardedVideo)share.Ads).ShowRewardVideo((_, _) => { }, () => closed++);
        // This show came through IRewardedVideo, whose second callback takes no text, so the same
        // failure arrives as a plain close and its description is dropped.
        service.ShowFailed(new AdError("no fill"));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AnInterstitialClosedReportsTrueAndIsLoadedAgain()
    {
        using var share = new ShareHarness();
        var service = new ScriptedAdService { InterstitialLoaded = true };
        AdsManager.Service = service;
        var results = new List<bool>();
        share.Ads.ShowInterstitialVideo(results.Add);
        Assert.Contains("show interstitial", service.Calls);
        // Marks the ad as used up before the close, because the manager asks for no new
        // interstitial while one is loaded.
        service.InterstitialLoaded = false;
        service.Calls.Clear();
        service.InterstitialDone();
        Assert.Equal([true], results);
        Assert.Equal(["load interstitial"], service.Calls);
        Assert.True(share.Ads.LastShowInterstitialTime >= 0f);
    }

    /// <summary>
    /// Starts a video and returns at once with two lists that the callbacks fill later, so a test
    /// reads them after running frames. The parameter is the interface, which picks the overload
    /// with a plain close callback over the one that reports an error text.
    /// </summary>
    private static (List<(string, double)> Rewards, List<int> Closes) Show(IRewardedVideo ads)
    {
        var rewards = new List<(string, double)>();
        var closes = new List<int>();
        ads.ShowRewardVideo((name, amount) => rewards.Add((name, amount)), () => closes.Add(1));
        return (rewards, closes);
    }

    /// <summary>An ad service whose events the test raises, recording the calls made of it.</summary>
    private sealed class ScriptedAdService : IAdService
    {
#pragma warning disable CS0067 // Only the events the manager acts on are raised.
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

        /// <summary>
        /// Kept in call order, so a test can compare a whole sequence. Tests clear it to look at
        /// just the calls that follow.
        /// </summary>
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Changed by the test alone: LoadInterstitial records the request but makes nothing ready,
        /// which lets a test see a request that has not been answered.
        /// </summary>
        public bool InterstitialLoaded { get; set; }

        public bool VideoAvailable { get; set; }

        public void Rewarded(AdPlacement placement) => RewardedVideoRewarded?.Invoke(placement);

        public void Closed() => RewardedVideoClosed?.Invoke();

        public void ShowFailed(AdError error) => RewardedVideoShowFailed?.Invoke(error);

        /// <summary>
        /// Raises the success of the show and then its close, the order of a complete show.
        /// Handlers run inside this call, so results can be checked right after it.
        /// </summary>
        public void InterstitialDone()
        {
            InterstitialShowSucceeded?.Invoke();
            InterstitialClosed?.Invoke();
        }

        public void ValidateIntegration() => Calls.Add("validate");

        public void Init(string appKey) => Calls.Add("init " + appKey);

        public bool IsInterstitialReady() => InterstitialLoaded;

        public void LoadInterstitial() => Calls.Add("load interstitial");

        public void ShowInterstitial() => Calls.Add("show interstitial");

        public bool IsRewardedVideoAvailable() => VideoAvailable;

        public void ShouldTrackNetworkState(bool track) => Calls.Add("track " + track);

        public void ShowRewardedVideo() => Calls.Add("show video");

        public void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }
}
