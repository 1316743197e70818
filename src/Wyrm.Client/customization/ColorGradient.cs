using Wyrm.Engine.Rendering;

namespace Wyrm.Client.Customization;

/// <summary>
/// The colour of a gradient at a position from 0 (head end) to 255 (tail end): the two keys around the
/// position, blended in L*a*b*. Keys may come in any order; keys at the same position keep their list
/// order. Allocates nothing for up to 64 keys.
/// </summary>
public static class ColorGradient
{
    private const int StackKeys = 64;

    /// <summary>Section i of n samples the gradient here.</summary>
    public static float SectionPosition(int index, int count) =>
        count <= 1 ? 0f : index / (float)(count - 1) * ColorKeyData.MaxPos;

    public static Color Evaluate(IReadOnlyList<ColorKeyData> keys, float x)
    {
        if (!SelectKeys(keys, x, out var lower, out var upper))
        {
            return Color.White;
        }

        return Blend(lower, upper, x);
    }

    /// <summary>
    /// Picks the keys that bound <paramref name="x"/>: lower is the last key at or before it (the first key
    /// when none is), upper the first key after it (the last key when none is). A key exactly at x is the
    /// lower one, so a section sitting on a key shows that key's colour. False when there are no keys.
    /// </summary>
    public static bool SelectKeys(IReadOnlyList<ColorKeyData> keys, float x, out ColorKeyData lower, out ColorKeyData upper)
    {
        var n = keys.Count;
        if (n == 0)
        {
            lower = upper = null!;
            return false;
        }

        var order = n <= StackKeys ? stackalloc int[n] : new int[n];
        SortByPosition(keys, order);
        lower = keys[order[0]];
        upper = keys[order[n - 1]];
        for (var i = 1; i < n; i++)
        {
            var k = keys[order[i]];
            if (lower.Pos < k.Pos && x > k.Pos)
            {
                lower = k;
            }

            if (k.Pos < upper.Pos && x < k.Pos)
            {
                upper = k;
            }
        }

        return true;
    }

    /// <summary>The colour at <paramref name="x"/> between two chosen keys.</summary>
    public static Color Blend(ColorKeyData lower, ColorKeyData upper, float x) =>
        LABColor.Lerp(lower.Color.GetLABColor(), upper.Color.GetLABColor(), Fraction(lower.Pos, upper.Pos, x)).ToColor();

    /// <summary>Where x lies from the lower key (0) to the upper key (1), limited to 0..1.</summary>
    public static float Fraction(int lowerPos, int upperPos, float x)
    {
        if (lowerPos == upperPos)
        {
            return x <= lowerPos || float.IsNaN(x) ? 0f : 1f;
        }

        var t = (x - lowerPos) / (upperPos - lowerPos);
        return float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Sorts the keys of a list by position, in place and stably (keys at one position keep their order).</summary>
    public static void SortByPosition(List<ColorKeyData> keys)
    {
        for (var i = 1; i < keys.Count; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].Pos > key.Pos)
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }

    // Insertion sort of indices: stable, and the key lists are short.
    private static void SortByPosition(IReadOnlyList<ColorKeyData> keys, Span<int> order)
    {
        for (var i = 0; i < order.Length; i++)
        {
            var pos = keys[i].Pos;
            var j = i - 1;
            while (j >= 0 && keys[order[j]].Pos > pos)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = i;
        }
    }
}
