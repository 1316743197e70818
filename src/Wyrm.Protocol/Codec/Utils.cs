using System.Text;

namespace Wyrm.Protocol.Codec;

/// <summary>The hexadecimal rendering of frames in the connection log.</summary>
public static class Utils
{
    private const string HexDigits = "0123456789ABCDEF";

    // Windows-1252 at 0x80..0x9F; '.' where the code page defines nothing.
    private const string Cp1252High = "\u20AC.\u201A\u0192\u201E\u2026\u2020\u2021\u02C6\u2030\u0160\u2039\u0152.\u017D."
        + ".\u2018\u2019\u201C\u201D\u2022\u2013\u2014\u02DC\u2122\u0161\u203A\u0153.\u017E\u0178";

    /// <summary>
    /// Lines of <paramref name="bytesPerLine"/> bytes: an 8-digit offset, the bytes in hexadecimal from
    /// column 11 with an extra space between groups of 8, then the bytes as characters. "&lt;null&gt;" for null.
    /// </summary>
    public static string HexDump(byte[]? bytes, int bytesPerLine) =>
        bytes is null ? "<null>" : HexDump(bytes.AsSpan(), bytesPerLine);

    /// <inheritdoc cref="HexDump(byte[], int)"/>
    public static string HexDump(ReadOnlySpan<byte> bytes, int bytesPerLine)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerLine, 1);
        const int firstHexColumn = 11;
        var firstCharColumn = firstHexColumn + (3 * bytesPerLine) + ((bytesPerLine - 1) / 8) + 2;
        var lineLength = firstCharColumn + bytesPerLine + 1;
        var line = new char[lineLength];
        var lines = (bytes.Length + bytesPerLine - 1) / bytesPerLine;
        var result = new StringBuilder(lines * lineLength);
        for (var start = 0; start < bytes.Length; start += bytesPerLine)
        {
            Array.Fill(line, ' ');
            line[lineLength - 1] = '\n';
            for (var digit = 0; digit < 8; digit++)
            {
                line[digit] = HexDigits[(start >> (4 * (7 - digit))) & 0xF];
            }

            var hexColumn = firstHexColumn;
            var charColumn = firstCharColumn;
            for (var j = 0; j < bytesPerLine && start + j < bytes.Length; j++)
            {
                if (j > 0 && j % 8 == 0)
                {
                    hexColumn++;
                }

                var b = bytes[start + j];
                line[hexColumn] = HexDigits[b >> 4];
                line[hexColumn + 1] = HexDigits[b & 0xF];
                line[charColumn] = asciiSymbol(b);
                hexColumn += 3;
                charColumn++;
            }

            result.Append(line);
        }

        return result.ToString();
    }

    /// <summary>The character a byte shows as in <see cref="HexDump(byte[], int)"/>.</summary>
    public static char asciiSymbol(byte val) => val switch
    {
        >= 0x20 and <= 0x7E => (char)val,
        >= 0x80 and <= 0x9F => Cp1252High[val - 0x80],
        0xAD => '.',
        >= 0xA0 => (char)val,
        _ => '.',
    };
}
