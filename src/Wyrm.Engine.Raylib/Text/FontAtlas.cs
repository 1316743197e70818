using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>One glyph of an atlas: where it sits in the atlas texture and how it is placed on a line.</summary>
/// <param name="Source">Texel rectangle in the atlas, padding included.</param>
/// <param name="Offset">Top-left of <see cref="Source"/> from the pen position at the line's top, in pixels.</param>
/// <param name="Advance">Pen movement after the glyph, in pixels.</param>
public readonly record struct FontGlyph(Rectangle Source, Vector2 Offset, float Advance);

/// <summary>
/// A font rasterized at one pixel size: the raylib font, its atlas texture and a managed copy of the
/// glyph metrics, so measuring and drawing look glyphs up without native calls or allocation.
/// Main thread only (the texture lives in the GL context).
/// </summary>
public sealed class FontAtlas
{
    // Code points below this are found by a direct table; the rest (symbols) by a dictionary.
    private const int DirectLimit = 0x0500;

    private readonly int[] _direct = new int[DirectLimit];
    private readonly Dictionary<int, int> _others = [];
    private readonly FontGlyph[] _glyphs;
    private readonly int _fallbackIndex;

    internal unsafe FontAtlas(Font font, int pixelSize, bool owned)
    {
        Font = font;
        PixelSize = pixelSize;
        Owned = owned;

        // raylib's default font is 10 pixels high and scaled; a loaded font is drawn 1:1.
        Scale = font.BaseSize > 0 ? (float)pixelSize / font.BaseSize : 1f;
        Array.Fill(_direct, -1);
        var count = Math.Max(0, font.GlyphCount);
        _glyphs = new FontGlyph[count];
        var padding = font.GlyphPadding;
        for (var i = 0; i < count; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width + info.OffsetX;
            _glyphs[i] = new FontGlyph(
                new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2 * padding), rec.Height + (2 * padding)),
                new Vector2((info.OffsetX - padding) * Scale, (info.OffsetY - padding) * Scale),
                advance * Scale);
            if ((uint)info.Value < DirectLimit)
            {
                _direct[info.Value] = i;
            }
            else
            {
                _others[info.Value] = i;
            }
        }

        _fallbackIndex = Lookup('?');
        if (_fallbackIndex < 0)
        {
            _fallbackIndex = 0;
        }
    }

    public Font Font { get; }

    /// <summary>Height of a line of text in pixels (the size the atlas was made for).</summary>
    public int PixelSize { get; }

    /// <summary>Atlas texels per drawn pixel's inverse: 1 for a font loaded at this size.</summary>
    public float Scale { get; }

    public Texture2D Texture => Font.Texture;

    /// <summary>False for raylib's built-in font, which must not be unloaded.</summary>
    internal bool Owned { get; }

    /// <summary>The glyph for a code point, or the font's '?' when it has none.</summary>
    public ref readonly FontGlyph GetGlyph(int codePoint)
    {
        var index = Lookup(codePoint);
        return ref _glyphs.Length == 0 ? ref Empty : ref _glyphs[index < 0 ? _fallbackIndex : index];
    }

    /// <summary>Width of one line in pixels, <paramref name="spacing"/> pixels between glyphs (as raylib measures).</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float spacing)
    {
        var width = 0f;
        var glyphs = 0;
        while (!text.IsEmpty)
        {
            var codePoint = NextCodePoint(ref text);
            width += GetGlyph(codePoint).Advance;
            glyphs++;
        }

        return glyphs > 1 ? width + ((glyphs - 1) * spacing) : width;
    }

    /// <summary>Width of the widest line and height of all lines, lines split at '\n'.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float spacing)
    {
        if (text.IsEmpty)
        {
            return Vector2.Zero;
        }

        var widest = 0f;
        var lines = 0;
        while (true)
        {
            lines++;
            var newline = text.IndexOf('\n');
            var line = newline < 0 ? text : text[..newline];
            widest = MathF.Max(widest, MeasureLine(line, spacing));
            if (newline < 0)
            {
                break;
            }

            text = text[(newline + 1)..];
        }

        return new Vector2(widest, PixelSize + ((lines - 1) * LineHeight));
    }

    /// <summary>Distance between the tops of two lines.</summary>
    public float LineHeight => MathF.Ceiling(PixelSize * FontLibrary.LineHeightFactor);

    /// <summary>Reads one code point (a surrogate pair counts as one) and moves past it; broken pairs read as U+FFFD.</summary>
    public static int NextCodePoint(ref ReadOnlySpan<char> text)
    {
        Rune.DecodeFromUtf16(text, out var rune, out var consumed);
        text = text[Math.Max(1, consumed)..];
        return rune.Value;
    }

    private static readonly FontGlyph EmptyGlyph;

    private static ref readonly FontGlyph Empty => ref EmptyGlyph;

    private int Lookup(int codePoint)
    {
        if ((uint)codePoint < DirectLimit)
        {
            return _direct[codePoint];
        }

        return _others.TryGetValue(codePoint, out var index) ? index : -1;
    }
}
