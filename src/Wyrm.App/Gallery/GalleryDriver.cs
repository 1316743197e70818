using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.App.Gallery;

/// <summary>The gallery's moving parts: the last widget event in the status line, the running timer and the first focused field.</summary>
internal sealed class GalleryDriver : Component
{
    private const float TimerSeconds = 12f;

    private int _shownPercent = -1;

    public Text? Status { get; set; }

    /// <summary>The gallery's canvas, scaled so that its whole 1280 × 720 layout fits the window.</summary>
    public Canvas? Canvas { get; set; }

    public Image? Timer { get; set; }

    public Text? TimerText { get; set; }

    public RectTransform? Boost { get; set; }

    /// <summary>The field that has the keyboard when the gallery opens, showing its caret.</summary>
    public InputField? Focus { get; set; }

    public void Report(string message)
    {
        if (Status is not null)
        {
            Status.Content = message;
        }
    }

    protected override void Start()
    {
        if (Focus is not null)
        {
            // Focused with its first word selected, so the caret and the selection are both on show.
            EventSystem.Current?.SetSelected(Focus.Node);
            var text = Focus.Text;
            var space = text.IndexOf(' ', StringComparison.Ordinal);
            Focus.Buffer.SetCaret(0);
            Focus.Buffer.SetCaret(space > 0 ? space : text.Length, select: true);
        }
    }

    /// <summary>
    /// Scales by the window's width when it is narrower than the layout's shape and by its height when it is
    /// wider, so the layout shrinks or grows to fit whole: at 800 × 600 the three columns stay on the screen.
    /// </summary>
    public static float MatchToFit(Canvas canvas, int width, int height)
    {
        var reference = canvas.ReferenceResolution;
        return width * reference.Y < height * reference.X ? 0f : 1f;
    }

    protected override void Update()
    {
        if (Canvas is { } canvas)
        {
            canvas.MatchWidthOrHeight = MatchToFit(canvas, UIScreen.Width, UIScreen.Height);
        }

        if (Timer is null)
        {
            return;
        }

        // Starts at 70% and runs down, so a screenshot in the first second shows a well-filled ring.
        var amount = 0.7f - ((float)(Time.UnscaledTime / TimerSeconds) % 0.7f);
        Timer.FillAmount = amount;
        var percent = (int)MathF.Round(amount * 100f);
        if (percent != _shownPercent && TimerText is not null)
        {
            _shownPercent = percent;
            TimerText.Content = $"{percent}%";
        }

        if (Boost is not null)
        {
            // At least the two rounded ends' width, so the bar never turns inside out.
            Boost.AnchorMax = new System.Numerics.Vector2(0.1f + (0.45f * (1f + MathF.Sin((float)Time.UnscaledTime))), 1f);
        }
    }
}
