using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Share;

/// <summary>
/// One line at the foot of the screen that tells where a screenshot or a GIF went, or how far a GIF's
/// saving is. A message goes after <see cref="SHOW_SECONDS"/> real seconds; a progress line stays until the next message.
/// </summary>
public sealed class ShareNotice : Component
{
    public const float SHOW_SECONDS = 5f;

    public const string SCREENSHOT_SAVED_KEY = "Share.ScreenshotSaved";
    public const string GIF_SAVED_KEY = "Share.GifSaved";
    public const string GIF_PROGRESS_KEY = "Share.GifProgress";
    public const string FAILED_KEY = "Share.Failed";

    private double _hideAt = double.PositiveInfinity;

    public static ShareNotice? Instance { get; private set; }

    /// <summary>What is shown and hidden (scene setting).</summary>
    public Node? Panel { get; set; }

    public LocalizedText? Message { get; set; }

    /// <summary>The last line shown, with its places filled (tests, the log).</summary>
    public string Shown => Message?.Node.GetComponent<Text>()?.Content ?? string.Empty;

    public bool IsShowing => Panel?.ActiveSelf ?? false;

    /// <summary>Shows the text of <paramref name="key"/> with <paramref name="arguments"/> for a few seconds.</summary>
    public void Show(string key, params string[] arguments) => Put(key, arguments, SHOW_SECONDS);

    /// <summary>Shows a line that stays until the next one.</summary>
    public void ShowProgress(string key, params string[] arguments) => Put(key, arguments, float.PositiveInfinity);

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
        if (Time.UnscaledTime >= _hideAt)
        {
            _hideAt = double.PositiveInfinity;
            Panel?.SetActive(false);
        }
    }

    private void Put(string key, string[] arguments, float seconds)
    {
        if (Message is { } message)
        {
            message.Key = key;
            message.Arguments = arguments;
        }

        Panel?.SetActive(true);
        _hideAt = Time.UnscaledTime + seconds;
    }
}
