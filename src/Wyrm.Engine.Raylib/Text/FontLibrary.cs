using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.UI;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// The game's one typeface (regular and bold), rasterized once per pixel size in use. The font files are
/// found through fontconfig (a sans face with Latin and Cyrillic), and each size gets its own atlas of the Latin,
/// Latin-1, Latin Extended-A and Cyrillic blocks plus the symbols the screens use, so text is drawn
/// texel for pixel and never scaled. Without a usable font file the library says so once and uses
/// raylib's built-in font. Main thread only, with the window open; <see cref="Shutdown"/> before it closes.
/// Once a size is loaded, measuring and drawing with it allocate nothing.
/// </summary>
public static class FontLibrary
{
    /// <summary>Smallest and largest sizes rasterized; requests outside are clamped.</summary>
    public const int MinPixelSize = 6;

    public const int MaxPixelSize = 160;

    /// <summary>Line height as a multiple of the pixel size.</summary>
    public const float LineHeightFactor = 1.2f;

    private const string Family = "DejaVu Sans";

    // Keyed by pixel size and face: size × 2 + face.
    private static readonly Dictionary<int, FontAtlas> Atlases = [];
    private static readonly int[] CodePoints = BuildCodePoints();
    private static readonly string?[] FontPaths = new string?[2];
    private static readonly bool[] Searched = new bool[2];

    /// <summary>The regular font file in use, or null when raylib's built-in font stands in.</summary>
    public static string? FontPath => FindFont(FontStyle.Regular);

    /// <summary>The code points every atlas holds.</summary>
    public static ReadOnlySpan<int> AtlasCodePoints => CodePoints;

    /// <summary>The font at a pixel size, loading its atlas the first time.</summary>
    public static Font Get(int pixelSize) => GetAtlas(pixelSize).Font;

    public static Font Get(int pixelSize, FontStyle style) => GetAtlas(pixelSize, style).Font;

    /// <summary>The atlas of a pixel size and face with its glyph metrics, loading it the first time.</summary>
    public static FontAtlas GetAtlas(int pixelSize, FontStyle style = FontStyle.Regular)
    {
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        var key = (pixelSize * 2) + (style == FontStyle.Bold ? 1 : 0);
        if (Atlases.TryGetValue(key, out var atlas))
        {
            return atlas;
        }

        atlas = Load(pixelSize, style);
        Atlases[key] = atlas;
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
        var pen = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        var lineStart = pen.X;
        var texture = atlas.Texture;
        while (!text.IsEmpty)
        {
            var codePoint = FontAtlas.NextCodePoint(ref text);
            if (codePoint == '\n')
            {
                pen = new Vector2(lineStart, pen.Y + atlas.LineHeight);
                continue;
            }

            ref readonly var glyph = ref atlas.GetGlyph(codePoint);
            if (codePoint != ' ' && glyph.Source.Width > 0f)
            {
                var dest = new Rectangle(pen.X + glyph.Offset.X, pen.Y + glyph.Offset.Y, glyph.Source.Width * atlas.Scale, glyph.Source.Height * atlas.Scale);
                Raylib_cs.Raylib.DrawTexturePro(texture, glyph.Source, dest, Vector2.Zero, 0f, color);
            }

            pen.X += glyph.Advance + spacing;
        }
    }

    /// <summary>Unloads every atlas; call before the window closes. Later calls load again.</summary>
    public static void Shutdown()
    {
        foreach (var atlas in Atlases.Values)
        {
            if (atlas.Owned)
            {
                Raylib_cs.Raylib.UnloadFont(atlas.Font);
            }
        }

        Atlases.Clear();
    }

    private static FontAtlas Load(int pixelSize, FontStyle style)
    {
        if (FindFont(style) is { } path)
        {
            // raylib warns about every tall glyph (combining marks, capitals with accents above); those
            // glyphs are still packed, so the notes are dropped and only real failures are logged.
            RaylibLog.BeginCapture();
            var font = Raylib_cs.Raylib.LoadFontEx(path, pixelSize, CodePoints, CodePoints.Length);
            foreach (var line in RaylibLog.EndCapture())
            {
                if (!line.Contains("is bigger than expected font size", StringComparison.Ordinal))
                {
                    Log.Warning(line);
                }
            }

            if (Raylib_cs.Raylib.IsFontValid(font) && font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                // Drawn at its own size, so nearest and linear sampling agree; linear keeps animated scales smooth.
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new FontAtlas(font, pixelSize, owned: true);
            }

            Log.Warning($"Font '{path}' could not be loaded at {pixelSize} px; using the built-in font");
            FontPaths[(int)style] = null;
        }

        return new FontAtlas(Raylib_cs.Raylib.GetFontDefault(), pixelSize, owned: false);
    }

    private static string? FindFont(FontStyle style)
    {
        var index = style == FontStyle.Bold ? 1 : 0;
        if (Searched[index])
        {
            return FontPaths[index];
        }

        Searched[index] = true;
        if (style == FontStyle.Bold)
        {
            // Without a bold file, bold runs are drawn in the regular face rather than not at all.
            FontPaths[index] = AskFontconfig(Family + ":bold:lang=ru") ?? KnownPaths(bold: true).FirstOrDefault(File.Exists) ?? FindFont(FontStyle.Regular);
            return FontPaths[index];
        }

        FontPaths[index] = AskFontconfig(Family + ":lang=ru") ?? KnownPaths(bold: false).FirstOrDefault(File.Exists);
        if (FontPaths[index] is null)
        {
            Log.Warning($"No font with Latin and Cyrillic letters found (fontconfig has no '{Family}'); texts use the built-in font and show Latin letters only");
        }

        return FontPaths[index];
    }

    /// <summary>The file fontconfig picks for the family with Russian coverage, or null when fontconfig is absent or fails.</summary>
    private static string? AskFontconfig(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };

        // Arguments go as a list, never through a shell.
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            var file = output.GetAwaiter().GetResult().Trim();
            return process.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Where a Latin and Cyrillic sans face usually is when fontconfig is not installed.</summary>
    private static IEnumerable<string> KnownPaths(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(fonts, bold ? "segoeuib.ttf" : "segoeui.ttf");
            yield return Path.Combine(fonts, bold ? "arialbd.ttf" : "arial.ttf");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf";
            yield return bold ? "/Library/Fonts/Arial Bold.ttf" : "/Library/Fonts/Arial.ttf";
        }
        else
        {
            var file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
            yield return "/usr/share/fonts/truetype/dejavu/" + file;
            yield return "/usr/share/fonts/TTF/" + file;
            yield return "/usr/share/fonts/dejavu/" + file;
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
