using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.UI;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// The game's text, regular and bold, rasterized once per pixel size in use so it is drawn texel for
/// pixel and never scaled. The game's face (a sans face with Latin and Cyrillic, found through fontconfig)
/// starts each size with the Latin, Latin-1, Latin Extended-A and Cyrillic blocks plus the symbols the
/// screens use; any other character is drawn from the first fallback face that has it
/// (<see cref="FontFallback"/>), its glyph added to the size's atlas when a text first holds it, and a
/// character no face has is drawn as a box. Without a usable font file the library says so once and uses
/// raylib's built-in font. Main thread only, with the window open; <see cref="Shutdown"/> before it closes.
/// Once a text's characters are loaded, measuring and drawing it allocate nothing.
/// </summary>
public static class FontLibrary
{
    /// <summary>Smallest and largest sizes rasterized; requests outside are clamped.</summary>
    public const int MinPixelSize = 6;

    public const int MaxPixelSize = 160;

    /// <summary>Line height as a multiple of the pixel size.</summary>
    public const float LineHeightFactor = 1.2f;

    // Keyed by pixel size and style: size × 2 + style.
    private static readonly Dictionary<int, FontAtlas> Atlases = [];
    private static readonly int[] CodePoints = BuildCodePoints();

    // Pages replaced by a merge; unloaded once the frame's draws that may use them are done.
    private static readonly List<Texture2D> Retired = [];

    /// <summary>The regular font file in use, or null when raylib's built-in font stands in.</summary>
    public static string? FontPath => FontFallback.Primary(FontStyle.Regular)?.Path;

    /// <summary>Sizes' base pages built since start, the time they took, and the first one's (finding the font included).</summary>
    public static int BasePagesBuilt { get; private set; }

    public static TimeSpan BaseTime { get; private set; }

    public static TimeSpan FirstBasePage { get; private set; }

    /// <summary>Pages of added characters built since start (base pages not counted).</summary>
    public static int PagesBuilt { get; private set; }

    /// <summary>Time spent adding characters to atlases since start (finding faces, rasterizing, uploading).</summary>
    public static TimeSpan AddingTime { get; private set; }

    /// <summary>The longest single addition of characters since start.</summary>
    public static TimeSpan LongestAdd { get; private set; }

    /// <summary>The code points every atlas holds.</summary>
    public static ReadOnlySpan<int> AtlasCodePoints => CodePoints;

    /// <summary>The atlas of a pixel size and face with its glyph metrics, loading it the first time.</summary>
    public static FontAtlas GetAtlas(int pixelSize, FontStyle style = FontStyle.Regular)
    {
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        var key = (pixelSize * 2) + (style == FontStyle.Bold ? 1 : 0);
        if (Atlases.TryGetValue(key, out var atlas))
        {
            return atlas;
        }

        FontFallback.BeginDiscovery();
        var start = Stopwatch.GetTimestamp();
        atlas = new FontAtlas(pixelSize, style);
        Atlases[key] = atlas;
        var elapsed = Stopwatch.GetElapsedTime(start);
        if (BasePagesBuilt == 0)
        {
            FirstBasePage = elapsed;
        }

        BasePagesBuilt++;
        BaseTime += elapsed;
        return atlas;
    }

    /// <summary>Size of a text in pixels at a pixel size, <paramref name="spacing"/> pixels between glyphs; lines split at '\n'.</summary>
    public static Vector2 Measure(string text, int pixelSize, float spacing) => Measure(text.AsSpan(), pixelSize, spacing);

    public static Vector2 Measure(ReadOnlySpan<char> text, int pixelSize, float spacing, FontStyle style = FontStyle.Regular) =>
        GetAtlas(pixelSize, style).Measure(text, spacing);

    /// <summary>
    /// Draws text with its first line's top-left at <paramref name="position"/> (window pixels), glyph by
    /// glyph through raylib's batch; no string is marshalled.
    /// </summary>
    public static void Draw(ReadOnlySpan<char> text, Vector2 position, int pixelSize, float spacing, Color color, FontStyle style = FontStyle.Regular)
    {
        var atlas = GetAtlas(pixelSize, style);
        text = TextShaper.ForDisplay(text);
        var pen = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        var lineStart = pen.X;
        while (!text.IsEmpty)
        {
            ref readonly var glyph = ref atlas.NextGlyph(ref text, out var codePoint);
            if (codePoint == '\n')
            {
                pen = new Vector2(lineStart, pen.Y + atlas.LineHeight);
                continue;
            }

            if (codePoint != ' ' && glyph.IsDrawn)
            {
                var dest = new Rectangle(pen.X + glyph.Offset.X, pen.Y + glyph.Offset.Y, glyph.Size.X, glyph.Size.Y);
                Raylib_cs.Raylib.DrawTexturePro(glyph.Texture, glyph.Source, dest, Vector2.Zero, 0f, color);
            }

            pen.X += glyph.Advance + spacing;
        }
    }

    /// <summary>Unloads every atlas; call before the window closes. Later calls load again.</summary>
    public static void Shutdown()
    {
        foreach (var atlas in Atlases.Values)
        {
            atlas.Unload();
        }

        Atlases.Clear();
        EndFrame();
        if (BasePagesBuilt > 0)
        {
            Log.Info($"Text: {BasePagesBuilt} base pages in {Ms(BaseTime)} ms (the first {Ms(FirstBasePage)} ms); "
                + $"{PagesBuilt} atlas pages of added characters, {Ms(AddingTime)} ms in all, the longest {Ms(LongestAdd)} ms");
        }
    }

    /// <summary>Unloads the pages merges replaced; call after the frame's draws are flushed (after EndDrawing).</summary>
    public static void EndFrame()
    {
        foreach (var page in Retired)
        {
            Raylib_cs.Raylib.UnloadTexture(page);
        }

        Retired.Clear();
    }

    private static string Ms(TimeSpan time) => time.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture);

    internal static void Retire(Texture2D page) => Retired.Add(page);

    internal static void CountLoad(int pages, TimeSpan elapsed)
    {
        PagesBuilt += pages;
        AddingTime += elapsed;
        if (elapsed > LongestAdd)
        {
            LongestAdd = elapsed;
        }
    }

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);   // Basic Latin
        AddRange(list, 0xA0, 0xFF);   // Latin-1 (accents, «», ×, °)
        AddRange(list, 0x100, 0x17F); // Latin Extended-A
        AddRange(list, 0x400, 0x4FF); // Cyrillic

        // Punctuation and symbols the screens show: dashes, quotes, bullet, ellipsis, №, ™, €, ₽,
        // arrows, minus, ≤ ≥ ∞, shapes for play/pause and ratings, check and cross marks.
        list.AddRange(
        [
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,
            0x20AC, 0x20BD, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2264, 0x2265,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF, 0x2605, 0x2606, 0x2665, 0x266A, 0x2713, 0x2714, 0x2715, 0x2716,
            0xFFFD,
        ]);
        return [.. list];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
