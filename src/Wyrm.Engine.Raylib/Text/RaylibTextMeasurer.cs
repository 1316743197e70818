using Wyrm.Engine.UI;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// Measures UI text with the atlases <see cref="FontLibrary"/> draws with, so lines break where the
/// drawn glyphs end. Sizes are canvas units; the atlas of the nearest whole size is used. Main thread only.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0f)
        {
            return 0f;
        }

        var atlas = FontLibrary.GetAtlas((int)MathF.Round(fontSize));
        return atlas.MeasureLine(text, 0f) * (fontSize / atlas.PixelSize);
    }

    public float LineHeight(float fontSize) => fontSize * FontLibrary.LineHeightFactor;
}
