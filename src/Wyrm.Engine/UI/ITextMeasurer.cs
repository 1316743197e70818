namespace Wyrm.Engine.UI;

/// <summary>Measures text in the font the back end draws with, so layout and drawing agree.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at a font size (pixels of canvas space).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Width of a run in a face; measurers without a bold face measure it as regular.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) => MeasureWidth(text, fontSize);

    /// <summary>Distance between the tops of two lines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>The measurer in use; headless runs keep the approximate one.</summary>
public static class TextMeasurement
{
    public static ITextMeasurer Current { get; set; } = new ApproximateTextMeasurer();
}

/// <summary>A fixed advance per character: close enough for layout without a font.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.55f;

    // Bold faces run about a tenth wider.
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style) =>
        MeasureWidth(text, fontSize) * (style == FontStyle.Bold ? 1.1f : 1f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
