using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.UI;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// Chooses, per code point, the face its glyph is drawn from: the game's face (DejaVu Sans, bold where
/// bold) first, then the fallback faces in order (CJK, Arabic, monochrome symbols and emoji), then any
/// installed face fontconfig says has it; none, and a box is drawn. Faces are found through fontconfig
/// when first needed (the fallbacks on the first character the game's face lacks, the list of all faces on
/// the first character no fallback has); every answer is kept per code point, so fontconfig never runs per
/// frame. Main thread only.
/// </summary>
public static class FontFallback
{
    /// <summary>What <see cref="Resolve"/> answers for a character no face has.</summary>
    public const int Box = -1;

    /// <summary>What <see cref="Resolve"/> answers for a character that is not drawn.</summary>
    public const int Invisible = -2;

    private const string PrimaryFamily = "DejaVu Sans";

    // Each has a script the game's face lacks; tried in this order.
    private static readonly string[] FallbackFamilies = ["Noto Sans CJK JP", "Noto Sans Arabic UI", "Symbola"];

    private const int MaxBoxNotes = 16;

    private static readonly Chain[] Chains = [new(), new()];
    private static readonly Dictionary<(string Path, int Index), FontFace> Known = [];
    private static List<FontFace>? _installed;
    private static Task<Discovery>? _discovery;
    private static int _boxNotes;

    /// <summary>
    /// Starts finding the fallback faces and reading their files on a worker thread (fontconfig runs and
    /// tens of megabytes of CJK outlines), so the first name in another script finds them ready instead of
    /// stalling a frame. <see cref="FontLibrary"/> calls it with its first atlas; later calls do nothing.
    /// </summary>
    public static void BeginDiscovery() => _discovery ??= Task.Run(Discover);

    /// <summary>The game's face for a style, or null when no font file is found (raylib's built-in font stands in).</summary>
    public static FontFace? Primary(FontStyle style)
    {
        var chain = ChainOf(style);
        if (!chain.PrimarySearched)
        {
            chain.PrimarySearched = true;
            chain.Faces.Add(FindPrimary(style));
        }

        return chain.Faces[0];
    }

    /// <summary>The faces of a style tried so far, in order; index 0 is <see cref="Primary"/> (null without one).</summary>
    public static IReadOnlyList<FontFace?> Faces(FontStyle style)
    {
        Primary(style);
        return ChainOf(style).Faces;
    }

    /// <summary>
    /// The index in <see cref="Faces"/> of the face a code point is drawn from, <see cref="Box"/> when no
    /// face has it, or <see cref="Invisible"/>. The first call for a code point may read font files and run
    /// fontconfig; later calls are a dictionary look-up.
    /// </summary>
    public static int Resolve(int codePoint, FontStyle style)
    {
        var chain = ChainOf(style);
        if (chain.Answers.TryGetValue(codePoint, out var answer))
        {
            return answer;
        }

        answer = Find(codePoint, style, chain);
        chain.Answers[codePoint] = answer;
        if (answer == Box && _boxNotes < MaxBoxNotes)
        {
            _boxNotes++;
            Log.Info($"No installed font that can be drawn has U+{codePoint:X4}; it is drawn as a box" + (_boxNotes == MaxBoxNotes ? " (further ones are not logged)" : string.Empty));
        }

        return answer;
    }

    /// <summary>Where a code point's glyph comes from, for tests and diagnostics.</summary>
    public static GlyphOrigin Describe(int codePoint, FontStyle style = FontStyle.Regular)
    {
        var index = Resolve(codePoint, style);
        return index switch
        {
            Invisible => new GlyphOrigin(GlyphSource.Invisible, null),
            Box => new GlyphOrigin(GlyphSource.Box, null),
            _ when Faces(style)[index] is { } face => new GlyphOrigin(GlyphSource.Face, face),
            _ => new GlyphOrigin(GlyphSource.BuiltIn, null),
        };
    }

    /// <summary>
    /// Characters that are never drawn and take no room: controls, joiners, direction marks, variation
    /// selectors and the other default-ignorable code points. Some fonts give them visible marks, so they
    /// are settled before any face is asked.
    /// </summary>
    public static bool IsInvisible(int c) =>
        c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == 0xAD || c == 0x34F || c == 0x61C || c == 0x115F || c == 0x1160
        || c == 0x17B4 || c == 0x17B5 || (c >= 0x180B && c <= 0x180F) || (c >= 0x200B && c <= 0x200F)
        || (c >= 0x202A && c <= 0x202E) || (c >= 0x2060 && c <= 0x206F) || c == 0x3164 || (c >= 0xFE00 && c <= 0xFE0F)
        || c == 0xFEFF || c == 0xFFA0 || (c >= 0xFFF0 && c <= 0xFFF8) || (c >= 0x1BCA0 && c <= 0x1BCA3)
        || (c >= 0x1D173 && c <= 0x1D17A) || (c >= 0xE0000 && c <= 0xE0FFF);

    private static Chain ChainOf(FontStyle style) => Chains[style == FontStyle.Bold ? 1 : 0];

    private static int Find(int codePoint, FontStyle style, Chain chain)
    {
        if (IsInvisible(codePoint))
        {
            return Invisible;
        }

        if (Primary(style)?.Contains(codePoint) == true)
        {
            return 0;
        }

        if (!chain.FallbacksSearched)
        {
            chain.FallbacksSearched = true;
            AddFallbacks(style, chain);
        }

        for (var i = 1; i < chain.Faces.Count; i++)
        {
            if (chain.Faces[i]?.Contains(codePoint) == true)
            {
                return i;
            }
        }

        // Last, every installed face that claims the character, the style's own first.
        chain.Installed ??= Installed()
            .OrderBy(face => StyleRank(face.Style, style))
            .ThenBy(face => face.Family.Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 0 : 1) // the game's text is sans
            .ThenBy(face => face.Path, StringComparer.Ordinal)
            .ThenBy(face => face.Index)
            .ToList();
        foreach (var candidate in chain.Installed)
        {
            if (!chain.Faces.Contains(candidate) && candidate.Contains(codePoint))
            {
                chain.Faces.Add(candidate);
                Log.Info($"Text characters like U+{codePoint:X4} are drawn from {candidate}");
                return chain.Faces.Count - 1;
            }
        }

        return Box;
    }

    private static void AddFallbacks(FontStyle style, Chain chain)
    {
        foreach (var face in Discovered().Fallbacks[style == FontStyle.Bold ? 1 : 0])
        {
            var known = Register(face);
            if (!chain.Faces.Contains(known))
            {
                chain.Faces.Add(known);
            }
        }
    }

    private static List<FontFace> Installed()
    {
        if (_installed is null)
        {
            _installed = [];
            foreach (var face in Discovered().Installed)
            {
                _installed.Add(Register(face));
            }
        }

        return _installed;
    }

    /// <summary>
    /// The worker's findings, waited for when not in yet: the wait happens only when a character the game's
    /// face lacks comes up within the worker's first tenth of a second or so.
    /// </summary>
    private static Discovery Discovered()
    {
        BeginDiscovery();
        return _discovery!.GetAwaiter().GetResult();
    }

    // On the worker: nothing here touches the main thread's faces or tables. One fontconfig run lists every
    // face with what it covers; the fallbacks are picked from that list and their files read.
    private static Discovery Discover()
    {
        var found = new Discovery();
        try
        {
            found.Installed.AddRange(Fontconfig.ListAll());
            for (var s = 0; s < 2; s++)
            {
                var style = s == 1 ? FontStyle.Bold : FontStyle.Regular;
                foreach (var family in FallbackFamilies)
                {
                    var face = found.Installed
                        .Where(f => string.Equals(f.Family, family, StringComparison.OrdinalIgnoreCase))
                        .OrderBy(f => StyleRank(f.Style, style))
                        .ThenBy(f => f.Path, StringComparer.Ordinal)
                        .ThenBy(f => f.Index)
                        .FirstOrDefault() ?? KnownFallback(family);
                    if (face is null)
                    {
                        if (s == 0)
                        {
                            Log.Warning($"Font '{family}' is not installed; characters only it has are drawn from other fonts or as boxes");
                        }

                        continue;
                    }

                    face.Preload();
                    if (!found.Fallbacks[s].Contains(face))
                    {
                        found.Fallbacks[s].Add(face);
                    }
                }
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"Looking for fallback fonts failed ({ex.Message}); characters the game's font lacks are drawn as boxes");
        }

        return found;
    }

    // The wanted weight upright first ("Regular" or "Bold"), then other weights, italics last.
    private static int StyleRank(string styleName, FontStyle style)
    {
        var italic = styleName.Contains("Italic", StringComparison.OrdinalIgnoreCase) || styleName.Contains("Oblique", StringComparison.OrdinalIgnoreCase);
        var bold = styleName.Contains("Bold", StringComparison.OrdinalIgnoreCase);
        int weight;
        if (style == FontStyle.Bold)
        {
            weight = styleName.Equals("Bold", StringComparison.OrdinalIgnoreCase) ? 0 : bold ? 1 : 2;
        }
        else
        {
            var plain = styleName.Length == 0 || styleName is "Regular" or "Book" or "Normal" or "Roman";
            weight = plain ? 0 : bold ? 2 : 1;
        }

        return (italic ? 4 : 0) + weight;
    }

    private static FontFace Register(FontFace face)
    {
        if (Known.TryGetValue((face.Path, face.Index), out var known))
        {
            return known;
        }

        Known[(face.Path, face.Index)] = face;
        return face;
    }

    private static FontFace? FindPrimary(FontStyle style)
    {
        if (style == FontStyle.Bold)
        {
            // Without a bold file, bold runs are drawn in the regular face rather than not at all.
            var bold = Fontconfig.Match(PrimaryFamily + ":bold:lang=ru") ?? KnownFile(bold: true);
            return bold is not null ? Register(bold) : Primary(FontStyle.Regular);
        }

        var regular = Fontconfig.Match(PrimaryFamily + ":lang=ru") ?? KnownFile(bold: false);
        if (regular is null)
        {
            Log.Warning($"No font with Latin and Cyrillic letters found (fontconfig has no '{PrimaryFamily}'); texts use the built-in font and show Latin letters only");
            return null;
        }

        return Register(regular);
    }

    private static FontFace? KnownFile(bool bold)
    {
        var path = KnownPaths(bold).FirstOrDefault(File.Exists);
        return path is null ? null : FontFace.FromFile(path);
    }

    /// <summary>Where a Latin and Cyrillic sans face usually is when fontconfig is not installed.</summary>
    private static IEnumerable<string> KnownPaths(bool bold)
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return System.IO.Path.Combine(fonts, bold ? "segoeuib.ttf" : "segoeui.ttf");
            yield return System.IO.Path.Combine(fonts, bold ? "arialbd.ttf" : "arial.ttf");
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

    /// <summary>A face of the fallback's kind where such faces usually are when fontconfig is not installed.</summary>
    private static FontFace? KnownFallback(string family)
    {
        string[] paths;
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            paths = family switch
            {
                "Noto Sans CJK JP" => [System.IO.Path.Combine(fonts, "msyh.ttc"), System.IO.Path.Combine(fonts, "YuGothR.ttc"), System.IO.Path.Combine(fonts, "malgun.ttf")],
                "Symbola" => [System.IO.Path.Combine(fonts, "seguisym.ttf")],
                _ => [],
            };
        }
        else if (OperatingSystem.IsMacOS())
        {
            paths = family switch
            {
                "Noto Sans CJK JP" => ["/System/Library/Fonts/Hiragino Sans GB.ttc", "/System/Library/Fonts/AppleSDGothicNeo.ttc"],
                "Symbola" => ["/System/Library/Fonts/Apple Symbols.ttf"],
                _ => [],
            };
        }
        else
        {
            return null;
        }

        var path = paths.FirstOrDefault(File.Exists);
        return path is null ? null : FontFace.FromFile(path);
    }

    private sealed class Discovery
    {
        /// <summary>Fallback faces found for the regular and the bold style, in order, files read.</summary>
        public List<FontFace>[] Fallbacks { get; } = [[], []];

        /// <summary>Every face fontconfig knows (files not read).</summary>
        public List<FontFace> Installed { get; } = [];
    }

    private sealed class Chain
    {
        public List<FontFace?> Faces { get; } = [];

        public Dictionary<int, int> Answers { get; } = [];

        public bool PrimarySearched { get; set; }

        public bool FallbacksSearched { get; set; }

        public List<FontFace>? Installed { get; set; }
    }
}
