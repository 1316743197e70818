using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// One face a text may be drawn with: a font file (and the face's index in it, for collections), what
/// fontconfig says it covers, and, from the first glyph asked of it, the file itself, read once and
/// checked against its own character map. A face whose file is missing, damaged or made of bitmaps only
/// (colour emoji) says so once in the log and then has no glyphs. Main thread only.
/// </summary>
public sealed class FontFace
{
    private readonly CodePointSet? _claimed;
    private OpenTypeFont? _font;
    private byte[]? _rasterData;
    private bool _opened;

    internal FontFace(string path, int index, string family, string style, CodePointSet? claimed)
    {
        Path = path;
        Index = index;
        Family = family;
        Style = style;
        Name = style.Length == 0 ? family : family + " " + style;
        _claimed = claimed;
    }

    /// <summary>The font file.</summary>
    public string Path { get; }

    /// <summary>The face's index in the file (0 unless the file is a collection).</summary>
    public int Index { get; }

    /// <summary>The family, as fontconfig names it ("Noto Sans CJK JP"); the file's name without fontconfig.</summary>
    public string Family { get; }

    /// <summary>The style ("Regular", "Bold", "Book"); empty without fontconfig.</summary>
    public string Style { get; }

    /// <summary>Family and style ("Noto Sans CJK JP Bold").</summary>
    public string Name { get; }

    /// <summary>The face's tables, or null when the file cannot be drawn from.</summary>
    public OpenTypeFont? Font => Open();

    /// <summary>The bytes raylib rasterizes from: a single-face file.</summary>
    internal byte[] RasterData => _rasterData ??= Open()?.ToStandalone() ?? [];

    /// <summary>A single-face file found without fontconfig, nothing known of it until it is read.</summary>
    internal static FontFace FromFile(string path) => new(path, 0, System.IO.Path.GetFileNameWithoutExtension(path), string.Empty, null);

    /// <summary>True when the face has a glyph for the code point and can be drawn from.</summary>
    public bool Contains(int codePoint)
    {
        // fontconfig's list answers most questions without reading the file; the file's own map has the last word.
        if (_claimed is not null && !_claimed.Contains(codePoint))
        {
            return false;
        }

        return Open()?.Contains(codePoint) == true;
    }

    /// <summary>Reads and checks the file now (on a worker thread, before the face is handed to the main thread).</summary>
    internal void Preload() => Open();

    public override string ToString() => Index == 0 ? $"{Name} ({Path})" : $"{Name} ({Path}, face {Index})";

    private OpenTypeFont? Open()
    {
        if (_opened)
        {
            return _font;
        }

        _opened = true;
        try
        {
            var font = OpenTypeFont.Read(File.ReadAllBytes(Path), Index);

            // A face of a collection is kept as a file of its own, its drawing tables only: the collection's
            // other faces and layout tables (most of a CJK collection's size) are let go.
            if (font.InCollection && font.HasOutlines)
            {
                _rasterData = font.ToStandalone();
                font = OpenTypeFont.Read(_rasterData);
            }

            if (!font.HasOutlines)
            {
                Log.Info($"Font '{Path}' is not used for text: its glyphs are bitmaps (colour emoji), which cannot be rasterized");
                return null;
            }

            _font = font;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font '{Path}' (face {Index}) cannot be used for text: {ex.Message}");
        }

        return _font;
    }
}
