using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.UI;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>One glyph ready to draw: the texture it sits in, where, and how it is placed on a line.</summary>
/// <param name="Texture">The atlas page holding the glyph.</param>
/// <param name="Source">Texel rectangle in <see cref="Texture"/>, padding included.</param>
/// <param name="Offset">Top-left of the drawn rectangle from the pen position at the line's top, in pixels.</param>
/// <param name="Size">Size of the drawn rectangle in pixels.</param>
/// <param name="Advance">Pen movement after the glyph, in pixels.</param>
/// <param name="Origin">Where the glyph comes from.</param>
/// <param name="Face">The face that drew it, for <see cref="GlyphSource.Face"/>.</param>
public readonly record struct FontGlyph(Texture2D Texture, Rectangle Source, Vector2 Offset, Vector2 Size, float Advance, GlyphSource Origin, FontFace? Face)
{
    /// <summary>True when the glyph leaves marks (a space or an invisible character does not).</summary>
    public bool IsDrawn => Source.Width > 0f && Source.Height > 0f && Origin != GlyphSource.Invisible;
}

/// <summary>
/// The game's text at one pixel size and style: glyphs of several faces, each face's glyphs in atlas
/// pages of its own. The game's face starts with a page of the Latin, Cyrillic and symbol characters the
/// screens use; any other character is added the first time a text holding it is measured or drawn:
/// all of that text's new characters of one face go into one new small page (so a new name costs one
/// rasterization of a few glyphs, not a rebuild), and a face's pages are merged into one when they
/// become many. A character no face has gets a box. Once a text's characters are in, measuring and
/// drawing it allocate nothing. Main thread only (the textures live in the GL context).
/// </summary>
public sealed class FontAtlas
{
    // Code points below this are found by a direct table; the rest by a dictionary.
    private const int DirectLimit = 0x0500;

    // A face's added pages are merged into one past this many, so a text rarely switches textures.
    private const int MaxPagesPerFace = 6;

    private static readonly FontGlyph Missing;

    private readonly FontGlyph[] _direct = new FontGlyph[DirectLimit];
    private readonly Dictionary<int, FontGlyph> _others = [];
    private readonly List<FacePages?> _faces = [];
    private readonly List<int> _pending = [];
    private readonly List<int> _batch = [];
    private readonly float _emPixels;
    private readonly float _baseline;
    private readonly List<GlyphPage.Placed> _placed = [];
    private Texture2D _base;
    private bool _baseOwned;
    private Texture2D _box;

    internal FontAtlas(int pixelSize, FontStyle style)
    {
        PixelSize = pixelSize;
        Style = style;
        var primary = FontFallback.Primary(style)?.Font;

        // Other faces are scaled to the game's face's em and set on its baseline (raylib scales each face's
        // own ascent-to-descent height to the size, which would make, say, CJK glyphs a fifth smaller).
        _emPixels = pixelSize * (primary?.EmPerPixelSize ?? 0.86f);
        _baseline = MathF.Floor(pixelSize * (primary?.BaselinePerPixelSize ?? 0.8f));
        LoadBase();
    }

    /// <summary>Height of a line of text in pixels (the size the atlas was made for).</summary>
    public int PixelSize { get; }

    public FontStyle Style { get; }

    /// <summary>Distance between the tops of two lines.</summary>
    public float LineHeight => MathF.Ceiling(PixelSize * FontLibrary.LineHeightFactor);

    /// <summary>Textures made for this atlas so far (base page, added pages, box), merged pages not counted.</summary>
    public int PageCount { get; private set; }

    /// <summary>
    /// The glyph for a code point, loading it first when new. Prefer <see cref="NextGlyph"/> over a
    /// text: it loads all of a text's new characters at once.
    /// </summary>
    public ref readonly FontGlyph GetGlyph(int codePoint)
    {
        ref readonly var glyph = ref Find(codePoint);
        if (glyph.Origin != GlyphSource.Unknown)
        {
            return ref glyph;
        }

        _pending.Clear();
        _pending.Add(codePoint);
        LoadPending();
        return ref Find(codePoint);
    }

    /// <summary>
    /// Reads one code point of a text (see <see cref="NextCodePoint"/>) and returns its glyph; on the
    /// first character not yet in the atlas, every new character of the rest of the text is loaded.
    /// </summary>
    public ref readonly FontGlyph NextGlyph(ref ReadOnlySpan<char> text, out int codePoint)
    {
        var rest = text;
        codePoint = NextCodePoint(ref text);
        ref readonly var glyph = ref Find(codePoint);
        if (glyph.Origin != GlyphSource.Unknown)
        {
            return ref glyph;
        }

        Prepare(rest);
        return ref Find(codePoint);
    }

    /// <summary>Loads every character of a text not yet in the atlas; cheap when there is none.</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        _pending.Clear();
        while (!text.IsEmpty)
        {
            var codePoint = NextCodePoint(ref text);
            if (Find(codePoint).Origin == GlyphSource.Unknown && !_pending.Contains(codePoint))
            {
                _pending.Add(codePoint);
            }
        }

        if (_pending.Count > 0)
        {
            LoadPending();
        }
    }

    /// <summary>Width of one line in pixels as drawn (shaped, see <see cref="TextShaper"/>), <paramref name="spacing"/> pixels between glyphs.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float spacing)
    {
        text = TextShaper.ForDisplay(text);
        var width = 0f;
        var glyphs = 0;
        while (!text.IsEmpty)
        {
            width += NextGlyph(ref text, out _).Advance;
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

    /// <summary>Reads one code point (a surrogate pair counts as one) and moves past it; broken pairs read as U+FFFD.</summary>
    public static int NextCodePoint(ref ReadOnlySpan<char> text)
    {
        Rune.DecodeFromUtf16(text, out var rune, out var consumed);
        text = text[Math.Max(1, consumed)..];
        return rune.Value;
    }

    /// <summary>Unloads every page; the atlas is not used after.</summary>
    internal void Unload()
    {
        if (_baseOwned)
        {
            Raylib_cs.Raylib.UnloadTexture(_base);
        }

        foreach (var face in _faces)
        {
            if (face is not null)
            {
                foreach (var page in face.Pages)
                {
                    Raylib_cs.Raylib.UnloadTexture(page);
                }
            }
        }

        if (_box.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(_box);
        }

        _faces.Clear();
    }

    private ref readonly FontGlyph Find(int codePoint)
    {
        if ((uint)codePoint < DirectLimit)
        {
            return ref _direct[codePoint];
        }

        ref var glyph = ref CollectionsMarshal.GetValueRefOrNullRef(_others, codePoint);
        return ref Unsafe.IsNullRef(ref glyph) ? ref Missing : ref glyph;
    }

    private void Set(int codePoint, in FontGlyph glyph)
    {
        if ((uint)codePoint < DirectLimit)
        {
            _direct[codePoint] = glyph;
        }
        else
        {
            _others[codePoint] = glyph;
        }
    }

    // The game's face's page of the characters the screens use, or raylib's built-in font without one.
    private void LoadBase()
    {
        var primary = FontFallback.Primary(Style);
        if (primary?.Font is not null)
        {
            _batch.Clear();
            foreach (var codePoint in FontLibrary.AtlasCodePoints)
            {
                if (primary.Contains(codePoint) && !FontFallback.IsInvisible(codePoint))
                {
                    _batch.Add(codePoint);
                }
            }

            var slot = Slot(0, primary);
            if (Rasterize(slot, _batch) is { } page)
            {
                _base = page;
                _baseOwned = true;
                return;
            }
        }

        // The built-in font is 10 pixels high and scaled; its glyphs come before any face's.
        var builtIn = Raylib_cs.Raylib.GetFontDefault();
        _base = builtIn.Texture;
        _baseOwned = false;
        AddBuiltInGlyphs(builtIn, (float)PixelSize / Math.Max(1, builtIn.BaseSize));
    }

    private void LoadPending()
    {
        var watch = Stopwatch.StartNew();
        var faces = FontFallback.Faces(Style);

        // Settle the characters that need no page, then give each face one page of its new characters.
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var codePoint = _pending[i];
            var index = FontFallback.Resolve(codePoint, Style);
            if (index == FontFallback.Invisible)
            {
                Set(codePoint, new FontGlyph(default, default, Vector2.Zero, Vector2.Zero, 0f, GlyphSource.Invisible, null));
                _pending.RemoveAt(i);
            }
            else if (index == FontFallback.Box)
            {
                Set(codePoint, BoxGlyph());
                _pending.RemoveAt(i);
            }
        }

        var pages = 0;
        while (_pending.Count > 0)
        {
            var index = FontFallback.Resolve(_pending[0], Style);
            _batch.Clear();
            for (var i = _pending.Count - 1; i >= 0; i--)
            {
                if (FontFallback.Resolve(_pending[i], Style) == index)
                {
                    _batch.Add(_pending[i]);
                    _pending.RemoveAt(i);
                }
            }

            AddPage(Slot(index, faces[index]!), _batch);
            pages++;
        }

        FontLibrary.CountLoad(pages, watch.Elapsed);
    }

    private FacePages Slot(int index, FontFace face)
    {
        while (_faces.Count <= index)
        {
            _faces.Add(null);
        }

        if (_faces[index] is { } slot)
        {
            return slot;
        }

        var font = face.Font!;
        var size = PixelSize;
        var shift = 0f;
        if (index != 0)
        {
            size = Math.Clamp((int)MathF.Round(_emPixels / font.EmPerPixelSize), 1, FontLibrary.MaxPixelSize * 2);
            shift = _baseline - MathF.Floor(size * font.BaselinePerPixelSize);
        }

        slot = new FacePages(face, size, shift);
        _faces[index] = slot;
        return slot;
    }

    private void AddPage(FacePages slot, List<int> codePoints)
    {
        // A page stays within a texture size every GPU takes: a text of thousands of new characters at a
        // large size gets several.
        var limit = GlyphsPerPage(slot.RasterSize);
        if (codePoints.Count > limit)
        {
            for (var i = 0; i < codePoints.Count; i += limit)
            {
                AddPage(slot, codePoints.GetRange(i, Math.Min(limit, codePoints.Count - i)));
            }

            return;
        }

        // Past a few pages the face's added characters are rasterized again as one page; the old pages are
        // unloaded at the end of the frame, as draws already batched may still use them.
        var merge = slot.Pages.Count >= MaxPagesPerFace && slot.CodePoints.Count + codePoints.Count <= limit;
        if (merge)
        {
            codePoints.AddRange(slot.CodePoints);
        }

        if (Rasterize(slot, codePoints) is not { } page)
        {
            foreach (var codePoint in codePoints)
            {
                if (Find(codePoint).Origin == GlyphSource.Unknown)
                {
                    Set(codePoint, BoxGlyph());
                }
            }

            return;
        }

        if (merge)
        {
            foreach (var old in slot.Pages)
            {
                FontLibrary.Retire(old);
            }

            slot.Pages.Clear();
            slot.CodePoints.Clear();
        }

        slot.Pages.Add(page);
        slot.CodePoints.AddRange(codePoints);
    }

    // Glyphs of a size that fill at most about half of a 4096 × 4096 texture, with room to spare for packing.
    private static int GlyphsPerPage(int rasterSize)
    {
        var cell = (rasterSize * 1.25f) + (2 * GlyphPage.Padding);
        return Math.Max(8, (int)(4096f * 4096f * 0.5f / (cell * cell)));
    }

    private Texture2D? Rasterize(FacePages slot, List<int> codePoints)
    {
        if (codePoints.Count == 0)
        {
            return null;
        }

        // raylib warns about every tall glyph (combining marks, capitals with accents above); those
        // glyphs are still rasterized, so the notes are dropped and only real failures are logged.
        RaylibLog.BeginCapture();
        var built = GlyphPage.TryBuild(slot.Face.RasterData, slot.RasterSize, CollectionsMarshal.AsSpan(codePoints), _placed, out var texture);
        foreach (var line in RaylibLog.EndCapture())
        {
            if (!line.Contains("is bigger than expected font size", StringComparison.Ordinal))
            {
                Log.Warning(line);
            }
        }

        if (!built)
        {
            if (!slot.Failed)
            {
                slot.Failed = true;
                Log.Warning($"Font {slot.Face} could not be rasterized at {slot.RasterSize} px; its characters are drawn as boxes");
            }

            return null;
        }

        foreach (var glyph in _placed)
        {
            var source = glyph.Source;
            Set(glyph.CodePoint, new FontGlyph(
                texture,
                source,
                glyph.Offset + new Vector2(0f, slot.Shift),
                new Vector2(source.Width, source.Height),
                glyph.Advance,
                GlyphSource.Face,
                slot.Face));
        }

        PageCount++;
        return texture;
    }

    // The built-in font's glyphs, scaled from its 10 pixels to the atlas's size.
    private unsafe void AddBuiltInGlyphs(Font font, float scale)
    {
        var padding = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width + info.OffsetX;
            var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2 * padding), rec.Height + (2 * padding));
            Set(info.Value, new FontGlyph(
                font.Texture,
                source,
                new Vector2((info.OffsetX - padding) * scale, (info.OffsetY - padding) * scale),
                new Vector2(source.Width * scale, source.Height * scale),
                advance * scale,
                GlyphSource.BuiltIn,
                null));
        }
    }

    // An outlined box of a capital's size on the baseline, for characters no installed font has.
    private FontGlyph BoxGlyph()
    {
        var width = Math.Max(3, (int)MathF.Round(_emPixels * 0.5f));
        var height = Math.Max(4, (int)MathF.Round(_emPixels * 0.7f));
        var side = MathF.Round(_emPixels * 0.08f);
        if (_box.Id == 0)
        {
            var image = Raylib_cs.Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
            var thickness = Math.Max(1, (int)MathF.Round(_emPixels / 14f));
            Raylib_cs.Raylib.ImageDrawRectangleLines(ref image, new Rectangle(0, 0, width, height), thickness, Color.White);
            _box = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.UnloadImage(image);
            PageCount++;
        }

        return new FontGlyph(
            _box,
            new Rectangle(0, 0, width, height),
            new Vector2(side, _baseline - height),
            new Vector2(width, height),
            width + (2 * side),
            GlyphSource.Box,
            null);
    }

    /// <summary>One face's pages at this atlas's size.</summary>
    private sealed class FacePages(FontFace face, int rasterSize, float shift)
    {
        public FontFace Face { get; } = face;

        /// <summary>The size the face is rasterized at, so its em matches the game's face's.</summary>
        public int RasterSize { get; } = rasterSize;

        /// <summary>Pixels the face's glyphs move down to sit on the game's face's baseline.</summary>
        public float Shift { get; } = shift;

        /// <summary>Pages added after the base page.</summary>
        public List<Texture2D> Pages { get; } = [];

        /// <summary>The characters of <see cref="Pages"/>.</summary>
        public List<int> CodePoints { get; } = [];

        public bool Failed { get; set; }
    }
}
