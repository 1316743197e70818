namespace Wyrm.Client.UI;

/// <summary>
/// What the windows ask of services that the screens do not own: the button sound and the music (audio),
/// the gameplay recording and rewarded videos (sharing, ads) and a new sign-in (backend). Each is set once by the part that provides
/// it; an unset one is skipped, so the windows work before those parts exist and in tests.
/// </summary>
public static class ScreenServices
{
    /// <summary>The music event the play window starts.</summary>
    public const string MAIN_THEME_EVENT = "event:/MainTheme";

    /// <summary>Plays the click of a button.</summary>
    public static Action? PlayButtonSound { get; set; }

    /// <summary>Plays a music event by its path.</summary>
    public static Action<string>? PlayMusicEvent { get; set; }

    /// <summary>Starts recording the gameplay (the play window, when shown).</summary>
    public static Action? StartGameplayRecording { get; set; }

    /// <summary>Stops the gameplay recording (the end-of-game window, at a death).</summary>
    public static Action? StopGameplayRecording { get; set; }

    /// <summary>The ad service's rewarded videos; unset while there is none, and the video button stays hidden.</summary>
    public static IRewardedVideo? RewardedVideo { get; set; }

    /// <summary>Signs in again by the stored kind (the lost-connection window, when the backend was lost).</summary>
    public static Action? Authorization { get; set; }

    /// <summary>Forgets every service; for tests.</summary>
    internal static void Clear()
    {
        PlayButtonSound = null;
        PlayMusicEvent = null;
        StartGameplayRecording = null;
        StopGameplayRecording = null;
        RewardedVideo = null;
        Authorization = null;
    }
}
