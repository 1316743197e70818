using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Ads;

/// <summary>
/// The sandbox ad's "video": an overlay over the whole screen with the seconds left and a close button. It
/// runs in real seconds (a paused game does not stop it); when the time is up it ends by itself, and the
/// close button ends it early.
/// </summary>
public sealed class SandboxAdOverlay : Component
{
    public const string TITLE_KEY = "Ads.Title";
    public const string SECONDS_LEFT_KEY = "Ads.SecondsLeft";
    public const string CLOSE_KEY = "Ads.Close";

    /// <summary>The countdown of an ad without a reward.</summary>
    public const string CLOSES_IN_KEY = "Ads.ClosesIn";

    private static readonly string[][] SecondsArguments = [.. Enumerable.Range(0, 61).Select(s => new[] { s.ToString(System.Globalization.CultureInfo.InvariantCulture) })];

    private Action? _onEnd;
    private Action? _onClose;
    private int _shownSeconds = -1;

    public static SandboxAdOverlay? Instance { get; private set; }

    /// <summary>What is shown while the video plays (scene setting).</summary>
    public Node? Panel { get; set; }

    /// <summary>The seconds left, as "Reward in {0} s".</summary>
    public LocalizedText? SecondsLeft { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Real seconds the video has played.</summary>
    public float Elapsed { get; private set; }

    public float Duration { get; private set; }

    /// <summary>
    /// Shows the overlay for <paramref name="seconds"/>, counting down with the text of <paramref name="countdownKey"/>;
    /// <paramref name="onEnd"/> runs when they are over, <paramref name="onClose"/> when closed before.
    /// </summary>
    public void Play(float seconds, string countdownKey, Action onEnd, Action onClose)
    {
        if (SecondsLeft is { } text)
        {
            text.Key = countdownKey;
        }

        Duration = seconds;
        Elapsed = 0f;
        _onEnd = onEnd;
        _onClose = onClose;
        IsPlaying = true;
        _shownSeconds = -1;
        ShowSecondsLeft();
        Panel?.SetActive(true);
    }

    /// <summary>The close button: the video ends without reaching its end.</summary>
    public void Close()
    {
        if (!IsPlaying)
        {
            return;
        }

        var onClose = _onClose;
        Finish();
        onClose?.Invoke();
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        Elapsed += Time.UnscaledDeltaTime;
        if (Elapsed >= Duration)
        {
            var onEnd = _onEnd;
            Finish();
            onEnd?.Invoke();
            return;
        }

        ShowSecondsLeft();
    }

    private void Finish()
    {
        IsPlaying = false;
        _onEnd = null;
        _onClose = null;
        Panel?.SetActive(false);
    }

    private void ShowSecondsLeft()
    {
        var seconds = (int)Math.Clamp(Math.Ceiling(Duration - Elapsed), 0, SecondsArguments.Length - 1);
        if (seconds != _shownSeconds && SecondsLeft is { } text)
        {
            _shownSeconds = seconds;
            text.Arguments = SecondsArguments[seconds];
        }
    }
}
