namespace Wyrm.Client.UI;

/// <summary>What the end-of-game window needs of the ad service: whether a rewarded video is ready, and showing one.</summary>
public interface IRewardedVideo
{
    bool IsRewardedReady();

    /// <summary>
    /// Shows a rewarded video. <paramref name="onRewarded"/> gets the reward's name and amount once the video
    /// was watched to the end; <paramref name="onClosedWithoutReward"/> runs when it closed without one, or
    /// could not be shown.
    /// </summary>
    void ShowRewardVideo(Action<string, double> onRewarded, Action onClosedWithoutReward);
}
