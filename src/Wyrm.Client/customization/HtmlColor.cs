/*
 * Turns text into a colour and reports failure through the return value rather than an exception.
 * Trimmed text without a leading '#' is looked up in a fixed name table; the rest is parsed as one
 * hexadecimal number, which the digit count then splits into channels.
 */
using System.Globalization;
using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Customization;

/// <summary>Reads a colour in HTML notation: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Values are packed as 0xRRGGBB, with no alpha, and keys match in any letter case.
    /// </summary>
    private static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000,
        ["cyan"] = 0x00FFFF,
        ["aqua"] = 0x00FFFF,
        ["blue"] = 0x0000FF,
        ["darkblue"] = 0x00008B,
        ["lightblue"] = 0xADD8E6,
        ["purple"] = 0x800080,
        ["yellow"] = 0xFFFF00,
        ["lime"] = 0x00FF00,
        ["fuchsia"] = 0xFF00FF,
        ["magenta"] = 0xFF00FF,
        ["white"] = 0xFFFFFF,
        ["silver"] = 0xC0C0C0,
        ["grey"] = 0x808080,
        ["gray"] = 0x808080,
        ["black"] = 0x000000,
        ["orange"] = 0xFFA500,
        ["brown"] = 0xA52A2A,
        ["maroon"] = 0x800000,
        ["green"] = 0x008000,
        ["olive"] = 0x808000,
        ["navy"] = 0x000080,
        ["teal"] = 0x008080,
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        // The blank check above guarantees a character remains after trimming, so reading index 0
        // cannot fail.
        var span = text.AsSpan().Trim();
        if (span[0] != '#')
        {
            if (!Names.TryGetValue(span.ToString(), out var rgb))
            {
                return false;
            }

            color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            return true;
        }

        var digits = span[1..];
        // This specifier admits only hex digits, so a sign, an inner space or a bare "#" fails
        // here.
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        // The length decides, not the value, because leading zeros count: "#00F" is blue in three
        // digits, "#0000FF" in six.
        switch (digits.Length)
        {
            case 3:
                color = Color.FromBytes(Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                return true;
            case 4:
                // For "#F80C" the shifts leave F, 8, 0 and C lowest in turn, giving 255, 136, 0
                // and 204.
                color = Color.FromBytes(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                return true;
            case 6:
                color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                return false;
        }
    }

    // "#F80" means "#FF8800": each digit is doubled.
    private static byte Nibble(uint v) => (byte)((v & 0xF) * 0x11);
}
