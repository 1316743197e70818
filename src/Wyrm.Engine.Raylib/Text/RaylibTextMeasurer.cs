using Wyrm.Engine.UI;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// Measures UI text with the atlases <see cref="FontLibrary"/> draws with, so lines break exactly where
/// the drawn glyphs end. Sizes are canvas units; a canvas scaled by <see cref="PixelScale"/> draws a
/// size-s text with the atlas of round(s × scale) pixels, and that atlas is what is measured.
/// One instance per scale (<see cref="ForScale"/>), so texts lay out again when the scale changes.
/// Main thread only.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private static readonly Dictionary<int, RaylibTextMeasurer> ByScale = [];

    public RaylibTextMeasurer(float pixelScale = 1f) => PixelScale = pixelScale > 0f ? pixelScale : 1f;

    /// <summary>Window pixels per canvas unit.</summary>
    public float PixelScale { get; }

    /// <summary>The shared measurer for a canvas scale (scales a hundredth apart share one).</summary>
    public static RaylibTextMeasurer ForScale(float scale)
    {
        var key = (int)MathF.Round(Math.Clamp(scale, 0.05f, 20f) * 100f);
        if (!ByScale.TryGetValue(key, out var measurer))
        {
            measurer = new RaylibTextMeasurer(key / 100f);
            ByScale[key] = measurer;
        }

        return measurer;
    }

    /// <summary>The atlas size a text of <paramref name="fontSize"/> canvas units is drawn with at this scale.</summary>
    public int PixelSizeFor(float fontSize) => (int)MathF.Round(fontSize * PixelScale);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => MeasureWidth(text, fontSize, FontStyle.Regular);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        if (text.IsEmpty || fontSize <= 0f)
        {
            return 0f;
        }

        var atlas = FontLibrary.GetAtlas(PixelSizeFor(fontSize), style);
        return atlas.MeasureLine(text, 0f) / PixelScale;
    }

    public float LineHeight(float fontSize) => fontSize * FontLibrary.LineHeightFactor;
}
