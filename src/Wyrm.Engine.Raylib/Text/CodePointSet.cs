using System.Globalization;

namespace Wyrm.Engine.Raylib.Text;

/// <summary>
/// A set of code points kept as sorted, disjoint ranges: what fontconfig says a face covers, read from
/// its charset text ("20-7e a0-17f 2116 …", hexadecimal). Immutable; any thread.
/// </summary>
public sealed class CodePointSet
{
    private readonly int[] _firsts;
    private readonly int[] _lasts;

    private CodePointSet(int[] firsts, int[] lasts)
    {
        _firsts = firsts;
        _lasts = lasts;
    }

    /// <summary>Number of code points in the set.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _firsts.Length; i++)
            {
                count += _lasts[i] - _firsts[i] + 1;
            }

            return count;
        }
    }

    /// <summary>Reads fontconfig's charset text; a word that is no range is skipped, so a damaged list loses only that word.</summary>
    public static CodePointSet Parse(ReadOnlySpan<char> text)
    {
        var ranges = new List<(int First, int Last)>();
        foreach (var range in text.Split(' '))
        {
            var word = text[range].Trim();
            if (word.IsEmpty)
            {
                continue;
            }

            var dash = word.IndexOf('-');
            var firstText = dash < 0 ? word : word[..dash];
            var lastText = dash < 0 ? word : word[(dash + 1)..];
            if (int.TryParse(firstText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var first)
                && int.TryParse(lastText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var last)
                && first <= last)
            {
                ranges.Add((first, last));
            }
        }

        ranges.Sort();

        // Merge overlaps so the binary search below sees disjoint ranges.
        var firsts = new List<int>(ranges.Count);
        var lasts = new List<int>(ranges.Count);
        foreach (var (first, last) in ranges)
        {
            if (lasts.Count > 0 && first <= lasts[^1] + 1)
            {
                lasts[^1] = Math.Max(lasts[^1], last);
                continue;
            }

            firsts.Add(first);
            lasts.Add(last);
        }

        return new CodePointSet([.. firsts], [.. lasts]);
    }

    public bool Contains(int codePoint)
    {
        int low = 0, high = _firsts.Length - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            if (codePoint < _firsts[mid])
            {
                high = mid - 1;
            }
            else if (codePoint > _lasts[mid])
            {
                low = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}
