using System.Buffers.Binary;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// What the text layer needs from one face of a TrueType/OpenType file or collection (.ttc): the
/// character map raylib's rasterizer (stb_truetype) reads, chosen the way it chooses it, so "has a glyph"
/// here means "raylib draws a glyph"; the vertical metrics it scales by; whether the face has outlines it can
/// draw (colour bitmap emoji faces have none); and the face as a file of its own, because raylib opens only
/// a plain font file, never a face inside a collection. Immutable once read; any thread.
/// </summary>
public sealed class OpenTypeFont
{
    // Tables raylib's rasterizer reads; a face cut out of a collection keeps these and drops the rest
    // (layout and naming tables are large in the CJK collections and unused here).
    private static readonly string[] RasterTables = ["CFF ", "cmap", "glyf", "head", "hhea", "hmtx", "kern", "loca", "maxp"];

    private readonly byte[] _data;
    private readonly int _faceStart;
    private readonly int _map;
    private readonly int _mapFormat;

    private OpenTypeFont(byte[] data, int faceStart, bool inCollection)
    {
        _data = data;
        _faceStart = faceStart;
        InCollection = inCollection;

        var head = Table("head");
        var hhea = Table("hhea");
        var cmap = Table("cmap");
        if (head < 0 || hhea < 0 || cmap < 0 || Table("hmtx") < 0)
        {
            throw new InvalidDataException("a table every font needs (head, hhea, hmtx, cmap) is missing");
        }

        UnitsPerEm = U16(head + 18);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        if (UnitsPerEm == 0 || Ascent - Descent <= 0)
        {
            throw new InvalidDataException("the face's size or vertical metrics are zero");
        }

        HasOutlines = (Table("glyf") >= 0 && Table("loca") >= 0) || Table("CFF ") >= 0;

        // The last Unicode subtable wins: Windows Unicode (BMP or full repertoire) or any Unicode-platform one.
        _map = -1;
        var count = U16(cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (8 * i);
            var platform = U16(record);
            var encoding = U16(record + 2);
            if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))
            {
                _map = cmap + (int)U32(record + 4);
            }
        }

        _mapFormat = _map >= 0 ? U16(_map) : -1;
    }

    /// <summary>Font design units per em.</summary>
    public int UnitsPerEm { get; }

    /// <summary>Top of the line above the baseline, in design units (positive).</summary>
    public int Ascent { get; }

    /// <summary>Bottom of the line below the baseline, in design units (negative).</summary>
    public int Descent { get; }

    /// <summary>False for a face of bitmaps only (colour emoji), which raylib cannot rasterize.</summary>
    public bool HasOutlines { get; }

    /// <summary>True when the face came out of a collection and raylib needs <see cref="ToStandalone"/>.</summary>
    public bool InCollection { get; }

    /// <summary>The em's share of the pixel size raylib rasterizes at (it scales ascent − descent to the size).</summary>
    public float EmPerPixelSize => UnitsPerEm / (float)(Ascent - Descent);

    /// <summary>The baseline's depth below the line's top as a share of the pixel size.</summary>
    public float BaselinePerPixelSize => Ascent / (float)(Ascent - Descent);

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file's bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are no font, or lack that face or a table every font needs.</exception>
    public static OpenTypeFont Read(byte[] data, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            {
                var faces = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
                if ((uint)faceIndex >= (uint)faces || 12 + (4L * faces) > data.Length)
                {
                    throw new InvalidDataException($"the collection has no face {faceIndex}");
                }

                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + (4 * faceIndex)));
                return new OpenTypeFont(data, start, inCollection: true);
            }

            if (faceIndex != 0)
            {
                throw new InvalidDataException($"a single-face file has no face {faceIndex}");
            }

            return new OpenTypeFont(data, 0, inCollection: false);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("the font file is cut short");
        }
    }

    /// <summary>True when the face maps the code point to a glyph.</summary>
    public bool Contains(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>The glyph a code point maps to, 0 (the missing glyph) when none; a damaged map reads as none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (_map < 0 || codePoint < 0)
        {
            return 0;
        }

        try
        {
            return _mapFormat switch
            {
                0 => codePoint < 256 ? _data[_map + 6 + codePoint] : 0,
                4 => Format4(codePoint),
                6 => Format6(codePoint),
                12 or 13 => Format12(codePoint, _mapFormat == 13),
                _ => 0,
            };
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The face as a single-face font file raylib can open: the file itself when it was one, otherwise a
    /// new file of the face's drawing tables.
    /// </summary>
    public byte[] ToStandalone()
    {
        if (!InCollection)
        {
            return _data;
        }

        var tables = new List<(string Tag, int Offset, int Length)>();
        foreach (var tag in RasterTables)
        {
            if (FindTable(tag) is { } found)
            {
                tables.Add((tag, found.Offset, found.Length));
            }
        }

        var headerLength = 12 + (16 * tables.Count);
        var total = (long)headerLength;
        foreach (var t in tables)
        {
            total += Align4(t.Length);
        }

        var file = new byte[checked((int)total)];
        var span = file.AsSpan();
        _data.AsSpan(_faceStart, 4).CopyTo(span);
        var n = tables.Count;
        var log2 = n > 0 ? (int)Math.Log2(n) : 0;
        var searchRange = 16 << log2;
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)log2);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)((n * 16) - searchRange));
        var at = headerLength;
        for (var i = 0; i < n; i++)
        {
            var (tag, offset, length) = tables[i];
            var record = span[(12 + (16 * i))..];
            for (var c = 0; c < 4; c++)
            {
                record[c] = (byte)tag[c];
            }

            // The checksum stays 0: raylib's rasterizer never reads it, and summing a CJK face's outlines takes tens of milliseconds.
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)length);
            _data.AsSpan(offset, length).CopyTo(span[at..]);
            at += Align4(length);
        }

        return file;
    }

    private static int Align4(int length) => (length + 3) & ~3;

    private int Table(string tag) => FindTable(tag)?.Offset ?? -1;

    private (int Offset, int Length)? FindTable(string tag)
    {
        var count = U16(_faceStart + 4);
        for (var i = 0; i < count; i++)
        {
            var record = _faceStart + 12 + (16 * i);
            if (_data[record] == tag[0] && _data[record + 1] == tag[1] && _data[record + 2] == tag[2] && _data[record + 3] == tag[3])
            {
                var offset = U32(record + 8);
                var length = U32(record + 12);
                if (offset + length > (ulong)_data.Length)
                {
                    throw new InvalidDataException($"table '{tag.Trim()}' runs past the end of the file");
                }

                return ((int)offset, (int)length);
            }
        }

        return null;
    }

    // Segments of 16-bit code points: the first segment ending at or after the code point holds it if it starts at or before.
    private int Format4(int codePoint)
    {
        if (codePoint > 0xFFFF)
        {
            return 0;
        }

        var segments = U16(_map + 6) / 2;
        var ends = _map + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        int low = 0, high = segments - 1;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (U16(ends + (2 * mid)) < codePoint)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        if (segments == 0 || U16(ends + (2 * low)) < codePoint)
        {
            return 0;
        }

        var start = U16(starts + (2 * low));
        if (start > codePoint)
        {
            return 0;
        }

        var delta = U16(deltas + (2 * low));
        var rangeOffsetAt = rangeOffsets + (2 * low);
        var rangeOffset = U16(rangeOffsetAt);
        if (rangeOffset == 0)
        {
            return (codePoint + delta) & 0xFFFF;
        }

        var glyph = U16(rangeOffsetAt + rangeOffset + (2 * (codePoint - start)));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Format6(int codePoint)
    {
        var first = U16(_map + 6);
        var count = U16(_map + 8);
        return codePoint >= first && codePoint < first + count ? U16(_map + 10 + (2 * (codePoint - first))) : 0;
    }

    // Groups of (first, last, glyph) sorted by code point; format 13 maps a whole group to one glyph.
    private int Format12(int codePoint, bool manyToOne)
    {
        var groups = (int)U32(_map + 12);
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            var mid = (low + high) / 2;
            var group = _map + 16 + (12 * mid);
            var first = U32(group);
            var last = U32(group + 4);
            if ((uint)codePoint < first)
            {
                high = mid - 1;
            }
            else if ((uint)codePoint > last)
            {
                low = mid + 1;
            }
            else
            {
                var glyph = U32(group + 8);
                return (int)(manyToOne ? glyph : glyph + ((uint)codePoint - first));
            }
        }

        return 0;
    }

    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));

    private int S16(int offset) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
}
