using System.Text;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// Turns a text holding right-to-left script into the order and forms it is drawn in, glyph after glyph
/// left to right: Arabic letters take their joined forms (initial, medial, final, from the fonts'
/// presentation forms), lam and alef become their ligature, and each right-to-left run (Arabic, Hebrew,
/// with the spaces and numbers inside it) is reversed, numbers kept in reading order and a letter's marks
/// kept after it. The line's own direction stays left to right, which is right for names in a list.
/// Measuring and drawing both go through it, so widths match what is drawn. Main thread only: the result
/// lives in a buffer shared until the next call.
/// </summary>
public static class TextShaper
{
    private const int Lam = 0x0644;

    // Arabic letters with presentation forms: the letter, its isolated form (the final, initial and medial
    // forms follow it), and whether it joins the letter after it (dual-joining) or only the one before.
    private static readonly (int Letter, int Isolated, bool Dual)[] Letters =
    [
        (0x0622, 0xFE81, false), (0x0623, 0xFE83, false), (0x0624, 0xFE85, false), (0x0625, 0xFE87, false),
        (0x0626, 0xFE89, true), (0x0627, 0xFE8D, false), (0x0628, 0xFE8F, true), (0x0629, 0xFE93, false),
        (0x062A, 0xFE95, true), (0x062B, 0xFE99, true), (0x062C, 0xFE9D, true), (0x062D, 0xFEA1, true),
        (0x062E, 0xFEA5, true), (0x062F, 0xFEA9, false), (0x0630, 0xFEAB, false), (0x0631, 0xFEAD, false),
        (0x0632, 0xFEAF, false), (0x0633, 0xFEB1, true), (0x0634, 0xFEB5, true), (0x0635, 0xFEB9, true),
        (0x0636, 0xFEBD, true), (0x0637, 0xFEC1, true), (0x0638, 0xFEC5, true), (0x0639, 0xFEC9, true),
        (0x063A, 0xFECD, true), (0x0641, 0xFED1, true), (0x0642, 0xFED5, true), (0x0643, 0xFED9, true),
        (0x0644, 0xFEDD, true), (0x0645, 0xFEE1, true), (0x0646, 0xFEE5, true), (0x0647, 0xFEE9, true),
        (0x0648, 0xFEED, false), (0x0649, 0xFEEF, false), (0x064A, 0xFEF1, true),

        // Persian and Urdu letters.
        (0x0671, 0xFB50, false), (0x0679, 0xFB66, true), (0x067E, 0xFB56, true), (0x0686, 0xFB7A, true),
        (0x0688, 0xFB88, false), (0x0691, 0xFB8C, false), (0x0698, 0xFB8A, false), (0x06A9, 0xFB8E, true),
        (0x06AF, 0xFB92, true), (0x06BE, 0xFBAA, true), (0x06C1, 0xFBA6, true), (0x06CC, 0xFBFC, true),
        (0x06D2, 0xFBAE, false),
    ];

    private static readonly Dictionary<int, (int Isolated, bool Dual)> Forms = Letters.ToDictionary(l => l.Letter, l => (l.Isolated, l.Dual));

    private static int[] _points = new int[64];
    private static int[] _shaped = new int[64];
    private static char[] _chars = new char[128];

    /// <summary>True when the text holds right-to-left characters, the only ones that need shaping.</summary>
    public static bool NeedsShaping(ReadOnlySpan<char> text) =>
        text.IndexOfAnyInRange('\u0590', '\u08FF') >= 0 || text.IndexOfAnyInRange('\uFB1D', '\uFDFF') >= 0 || text.IndexOfAnyInRange('\uFE70', '\uFEFE') >= 0;

    /// <summary>
    /// The text as drawn left to right; the text itself when it needs no shaping (no allocation), otherwise a
    /// span over the shared buffer, valid until the next call. Lines (split at '\n') are ordered each on its own.
    /// </summary>
    public static ReadOnlySpan<char> ForDisplay(ReadOnlySpan<char> text)
    {
        if (!NeedsShaping(text))
        {
            return text;
        }

        var count = Decode(text);
        count = Join(count);
        Reorder(count);
        return Encode(count);
    }

    private static int Decode(ReadOnlySpan<char> text)
    {
        Grow(ref _points, text.Length);
        var count = 0;
        while (!text.IsEmpty)
        {
            _points[count++] = FontAtlas.NextCodePoint(ref text);
        }

        return count;
    }

    // Letters to their joined forms, from _points into _shaped; a lam-alef pair becomes one ligature.
    private static int Join(int count)
    {
        Grow(ref _shaped, count);
        var output = 0;
        for (var i = 0; i < count; i++)
        {
            var c = _points[i];
            if (!Forms.TryGetValue(c, out var forms))
            {
                _shaped[output++] = c;
                continue;
            }

            var previous = Neighbour(i, -1, count);
            var next = Neighbour(i, +1, count);
            var joinsBefore = previous >= 0 && JoinsAfter(_points[previous]);
            if (c == Lam && next >= 0 && LamAlef(_points[next]) is var ligature && ligature != 0)
            {
                // The ligature joins the letter before it only; marks between lam and alef follow it.
                _shaped[output++] = ligature + (joinsBefore ? 1 : 0);
                for (var m = i + 1; m < next; m++)
                {
                    _shaped[output++] = _points[m];
                }

                i = next;
                continue;
            }

            var joinsAfter = forms.Dual && next >= 0 && JoinsBefore(_points[next]);
            var form = (joinsBefore, joinsAfter) switch
            {
                (true, true) => 3,  // medial
                (false, true) => 2, // initial
                (true, false) => 1, // final
                _ => 0,             // isolated
            };
            _shaped[output++] = forms.Isolated + form;
        }

        return output;
    }

    // The nearest character before or after i that is not a combining mark, within the line; -1 when none.
    private static int Neighbour(int i, int step, int count)
    {
        for (var j = i + step; j >= 0 && j < count; j += step)
        {
            if (!IsMark(_points[j]))
            {
                return j;
            }
        }

        return -1;
    }

    // Can the letter join the one after it (dual-joining letters, tatweel, zero-width joiner)?
    private static bool JoinsAfter(int c) => c is 0x0640 or 0x200D || (Forms.TryGetValue(c, out var f) && f.Dual);

    // Can the letter join the one before it (every letter with forms, tatweel, zero-width joiner)?
    private static bool JoinsBefore(int c) => c is 0x0640 or 0x200D || Forms.ContainsKey(c);

    private static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };

    // Each line's right-to-left runs reversed in place in _shaped, letter by letter with their marks.
    private static void Reorder(int count)
    {
        var lineStart = 0;
        for (var i = 0; i <= count; i++)
        {
            if (i == count || _shaped[i] == '\n')
            {
                ReorderLine(lineStart, i);
                lineStart = i + 1;
            }
        }
    }

    private static void ReorderLine(int start, int end)
    {
        var i = start;
        while (i < end)
        {
            if (!IsRightToLeft(_shaped[i]))
            {
                i++;
                continue;
            }

            // A run goes from a right-to-left letter to the last one before a left-to-right letter; the
            // spaces, marks, symbols and numbers between its letters belong to it.
            var runEnd = i + 1;
            var last = i;
            while (runEnd < end && !IsLeftToRight(_shaped[runEnd]))
            {
                if (IsRightToLeft(_shaped[runEnd]))
                {
                    last = runEnd;
                }

                runEnd++;
            }

            // Marks right after the last letter are its own, and so is a bracket closing one opened in the run.
            while (last + 1 < end && IsMark(_shaped[last + 1]))
            {
                last++;
            }

            while (last + 1 < end && Mirrored(_shaped[last + 1]) != _shaped[last + 1] && OpenBrackets(i, last + 1) > 0 && IsClosing(_shaped[last + 1]))
            {
                last++;
            }

            ReverseRun(i, last + 1);
            i = last + 1;
        }
    }

    private static void ReverseRun(int start, int end)
    {
        // Whole reversal, then each letter's marks and each number put back in reading order.
        _shaped.AsSpan(start, end - start).Reverse();
        var i = start;
        while (i < end)
        {
            var c = _shaped[i];
            if (IsMark(c))
            {
                var marks = i;
                while (i < end && IsMark(_shaped[i]))
                {
                    i++;
                }

                // Marks now stand before their letter, in reverse: the cluster turned round is letter, marks.
                if (i < end)
                {
                    _shaped.AsSpan(marks, i - marks + 1).Reverse();
                    i++;
                }
            }
            else if (IsDigit(c))
            {
                var digits = i;
                while (i < end && (IsDigit(_shaped[i]) || ((_shaped[i] is '.' or ',' or ':') && i + 1 < end && IsDigit(_shaped[i + 1]))))
                {
                    i++;
                }

                _shaped.AsSpan(digits, i - digits).Reverse();
            }
            else
            {
                _shaped[i] = Mirrored(c);
                i++;
            }
        }
    }

    private static ReadOnlySpan<char> Encode(int count)
    {
        Grow(ref _chars, count * 2);
        var length = 0;
        for (var i = 0; i < count; i++)
        {
            length += new Rune(Rune.IsValid(_shaped[i]) ? _shaped[i] : 0xFFFD).EncodeToUtf16(_chars.AsSpan(length));
        }

        return _chars.AsSpan(0, length);
    }

    private static bool IsRightToLeft(int c) =>
        (c >= 0x0590 && c <= 0x08FF && !IsDigit(c) && !IsMark(c)) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFE);

    private static bool IsLeftToRight(int c) => !IsRightToLeft(c) && Rune.IsValid(c) && Rune.IsLetter(new Rune(c));

    private static bool IsDigit(int c) => c is (>= '0' and <= '9') or (>= 0x0660 and <= 0x0669) or (>= 0x06F0 and <= 0x06F9);

    // Combining marks (Arabic vowel signs among them): drawn over the letter before them.
    private static bool IsMark(int c) =>
        Rune.IsValid(c) && Rune.GetUnicodeCategory(new Rune(c)) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    // Brackets opened and not closed in _shaped[start..end).
    private static int OpenBrackets(int start, int end)
    {
        var open = 0;
        for (var i = start; i < end; i++)
        {
            var c = _shaped[i];
            if (Mirrored(c) != c)
            {
                open += IsClosing(c) ? -1 : 1;
            }
        }

        return open;
    }

    private static bool IsClosing(int c) => c is ')' or ']' or '}' or '>' or '»';

    // Brackets face the other way inside a right-to-left run.
    private static int Mirrored(int c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };

    private static void Grow<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new T[Math.Max(length, buffer.Length * 2)];
        }
    }
}
