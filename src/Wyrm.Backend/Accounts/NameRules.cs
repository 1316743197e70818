using System.Text;

namespace Wyrm.Backend.Accounts;

/// <summary>What a display or preset name may be: 1 to 24 characters, none of them a control character.</summary>
public static class NameRules
{
    public const int MaxLength = 24;

    /// <summary>The name trimmed of surrounding spaces, or null when it breaks the rules.</summary>
    public static string? Clean(string? name)
    {
        if (name is null)
            return null;
        var trimmed = name.Trim();
        if (trimmed.Length == 0)
            return null;
        var count = 0;
        var index = 0;
        while (index < trimmed.Length)
        {
            // A lone surrogate is not text; Rune decoding reports it.
            if (Rune.DecodeFromUtf16(trimmed.AsSpan(index), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return null;
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
                return null;
            index += used;
            if (++count > MaxLength)
                return null;
        }
        return trimmed;
    }
}
