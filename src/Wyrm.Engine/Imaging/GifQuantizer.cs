/*
 * Maps a frame to palette indices by trying the cheap route first: a hash of distinct colours
 * gives up at the 257th, and only then does the median cut run. That path counts pixels into bins,
 * cuts the list of used bins into boxes that are contiguous ranges of it, averages each box into a
 * palette entry and looks every pixel up through its bin. The buffers are shared state overwritten
 * by each call, so one instance handles one frame at a time, and the palette must be read before
 * the next frame.
 */
namespace Wyrm.Engine.Imaging;

/// <summary>
/// Reduces one RGBA frame to a palette of at most 256 colours and an index per pixel. A frame with 256
/// colours or fewer keeps them exactly; a richer one is cut by median cut over a 5-bit-per-channel
/// histogram, each palette colour the mean of the pixels it stands for. Alpha is ignored (frames are
/// opaque). Every buffer is made once, so a frame allocates nothing.
/// </summary>
public sealed class GifQuantizer
{
    public const int MaxColors = 256;

    private const int BinBits = 5;
    private const int BinCount = 1 << (BinBits * 3);
    /// <summary>
    /// Four times the 256 colours that can be stored, so a probe always reaches a free slot and
    /// ends.
    /// </summary>
    private const int ExactSlots = 1024;
    private const int ExactMask = ExactSlots - 1;

    private readonly uint[] _exactKeys = new uint[ExactSlots];
    private readonly byte[] _exactIndex = new byte[ExactSlots];
    private readonly int[] _count = new int[BinCount];
    private readonly int[] _sumR = new int[BinCount];
    private readonly int[] _sumG = new int[BinCount];
    private readonly int[] _sumB = new int[BinCount];
    /// <summary>
    /// Palette index per bin; never cleared, because each bin a frame uses is rewritten before its
    /// pixels are looked up.
    /// </summary>
    private readonly byte[] _map = new byte[BinCount];
    private readonly int[] _bins = new int[BinCount];
    private readonly int[] _scratch = new int[BinCount];
    private readonly int[] _axisCount = new int[1 << BinBits];
    private readonly Box[] _boxes = new Box[MaxColors];
    private readonly byte[] _palette = new byte[MaxColors * 3];
    /// <summary>
    /// Length of the used part of the bin list; it survives exact frames, so the next median cut
    /// still knows which bins to clear.
    /// </summary>
    private int _usedBins;

    /// <summary>The last frame's palette as RGB triples; <see cref="ColorCount"/> of them are used.</summary>
    public ReadOnlySpan<byte> Palette => _palette.AsSpan(0, ColorCount * 3);

    public int ColorCount { get; private set; }

    /// <summary>Whether the last frame kept its colours exactly.</summary>
    public bool IsExact { get; private set; }

    /// <summary>Fills <paramref name="indices"/> (one per pixel) and <see cref="Palette"/> for the frame <paramref name="rgba"/>.</summary>
    public void Quantize(ReadOnlySpan<byte> rgba, Span<byte> indices)
    {
        // Bytes after the last whole pixel are ignored, and index entries past the pixel count
        // stay untouched.
        var pixels = rgba.Length / 4;
        if (indices.Length < pixels)
        {
            throw new ArgumentException("one index per pixel is needed", nameof(indices));
        }

        IsExact = TryExact(rgba, indices, pixels);
        if (!IsExact)
        {
            MedianCut(rgba, indices, pixels);
        }
    }

    /// <summary>
    /// On failure the palette and indices are partly written and the colour count is still the
    /// previous frame's; the median cut then replaces all three.
    /// </summary>
    private bool TryExact(ReadOnlySpan<byte> rgba, Span<byte> indices, int pixels)
    {
        Array.Clear(_exactKeys);
        var colors = 0;
        var lastKey = 0u;
        byte lastIndex = 0;
        for (var p = 0; p < pixels; p++)
        {
            var o = p * 4;
            // The bit above the 24 colour bits keeps black from being zero, which marks an empty
            // slot and the initial last key.
            var key = 0x1000000u | ((uint)rgba[o] << 16) | ((uint)rgba[o + 1] << 8) | rgba[o + 2];
            // A run of equal pixels reuses the last index without probing the hash.
            if (key != lastKey)
            {
                // The shift by 22 keeps the product's top 10 bits, matching the 1024 slots.
                var slot = (int)((key * 2654435761u) >> 22) & ExactMask;
                while (_exactKeys[slot] != 0 && _exactKeys[slot] != key)
                {
                    slot = (slot + 1) & ExactMask;
                }

                if (_exactKeys[slot] == 0)
                {
                    if (colors == MaxColors)
                    {
                        return false;
                    }

                    _exactKeys[slot] = key;
                    _exactIndex[slot] = (byte)colors;
                    _palette[colors * 3] = rgba[o];
                    _palette[(colors * 3) + 1] = rgba[o + 1];
                    _palette[(colors * 3) + 2] = rgba[o + 2];
                    colors++;
                }

                lastKey = key;
                lastIndex = _exactIndex[slot];
            }

            indices[p] = lastIndex;
        }

        ColorCount = colors;
        return true;
    }

    /// <summary>
    /// Drops the low three bits of each channel: (255, 128, 7) gives 31, 16, 0 and so bin 31 * 1024
    /// + 16 * 32 = 32256.
    /// </summary>
    private static int Bin(ReadOnlySpan<byte> rgba, int o) =>
        ((rgba[o] >> 3) << 10) | ((rgba[o + 1] >> 3) << 5) | (rgba[o + 2] >> 3);

    private static int Axis(int bin, int axis) => (bin >> (10 - (axis * 5))) & 31;

    /// <summary>
    /// Reached only with more than 256 distinct colours, so there is at least one used bin and the
    /// first box is never empty.
    /// </summary>
    private void MedianCut(ReadOnlySpan<byte> rgba, Span<byte> indices, int pixels)
    {
        // Only the bins the last frame used need clearing.
        for (var i = 0; i < _usedBins; i++)
        {
            var bin = _bins[i];
            _count[bin] = 0;
            _sumR[bin] = 0;
            _sumG[bin] = 0;
            _sumB[bin] = 0;
        }

        _usedBins = 0;
        for (var p = 0; p < pixels; p++)
        {
            var o = p * 4;
            var bin = Bin(rgba, o);
            // The first pixel of a bin lists it, so each used bin appears once and has a count of
            // at least one.
            if (_count[bin]++ == 0)
            {
                _bins[_usedBins++] = bin;
            }

            _sumR[bin] += rgba[o];
            _sumG[bin] += rgba[o + 1];
            _sumB[bin] += rgba[o + 2];
        }

        var boxes = 1;
        _boxes[0] = Bounds(0, _usedBins);
        while (boxes < MaxColors)
        {
            var best = -1;
            var bestScore = 0L;
            for (var i = 0; i < boxes; i++)
            {
                var box = _boxes[i];
                // Weighs pixels by extent, so crowded and wide boxes are cut first. Two different
                // bins differ on some axis, so only single-bin boxes score zero.
                var score = box.Length > 1 ? (long)box.Pixels * box.LongestExtent : 0;
                if (score > bestScore)
                {
                    bestScore = score;
                    best = i;
                }
            }

            // Every box is down to one bin, so the palette may end up with fewer than 256 colours.
            if (best < 0)
            {
                break;
            }

            var (left, right) = Split(_boxes[best]);
            // The left half takes over the old slot and the right is appended; their ranges stay
            // disjoint, so each bin ends in exactly one box.
            _boxes[best] = left;
            _boxes[boxes++] = right;
        }

        for (var i = 0; i < boxes; i++)
        {
            var box = _boxes[i];
            long r = 0, g = 0, b = 0, n = 0;
            for (var j = box.Start; j < box.Start + box.Length; j++)
            {
                var bin = _bins[j];
                r += _sumR[bin];
                g += _sumG[bin];
                b += _sumB[bin];
                n += _count[bin];
                _map[bin] = (byte)i;
            }

            // Adding half the divisor rounds to nearest: two pixels summing to 23 give (23 + 1) /
            // 2 = 12. The count cannot be zero, as no box is empty.
            _palette[i * 3] = (byte)((r + (n / 2)) / n);
            _palette[(i * 3) + 1] = (byte)((g + (n / 2)) / n);
            _palette[(i * 3) + 2] = (byte)((b + (n / 2)) / n);
        }

        ColorCount = boxes;
        for (var p = 0; p < pixels; p++)
        {
            indices[p] = _map[Bin(rgba, p * 4)];
        }
    }

    /// <summary>Cuts a box at the median pixel of its longest side, both halves keeping at least one bin.</summary>
    private (Box Left, Box Right) Split(Box box)
    {
        var axis = box.LongestAxis;
        Array.Clear(_axisCount);
        var end = box.Start + box.Length;
        for (var j = box.Start; j < end; j++)
        {
            _axisCount[Axis(_bins[j], axis)] += _count[_bins[j]];
        }

        // The cut value: the first at which half the pixels are reached, kept below the side's top.
        var min = box.Min(axis);
        var max = box.Max(axis);
        var cut = min;
        var running = _axisCount[min];
        // Stopping below the maximum leaves the right half a bin. With 10 pixels at 4, 2 at 5 and
        // 88 at 9, the cut stops at 8, not 9.
        while (cut < max - 1 && running * 2 < box.Pixels)
        {
            cut++;
            running += _axisCount[cut];
        }

        // A stable partition of the range: values up to the cut first.
        var write = box.Start;
        var high = 0;
        for (var j = box.Start; j < end; j++)
        {
            var bin = _bins[j];
            if (Axis(bin, axis) <= cut)
            {
                // Writing in place is fine because the write position never passes the read
                // position; higher bins wait in the scratch buffer.
                _bins[write++] = bin;
            }
            else
            {
                _scratch[high++] = bin;
            }
        }

        Array.Copy(_scratch, 0, _bins, write, high);
        return (Bounds(box.Start, write - box.Start), Bounds(write, high));
    }

    /// <summary>
    /// Recomputes the tight bounds from the bins themselves, so a half sheds the empty space the
    /// cut left at its edges.
    /// </summary>
    private Box Bounds(int start, int length)
    {
        var box = new Box { Start = start, Length = length };
        int rMin = 31, gMin = 31, bMin = 31, rMax = 0, gMax = 0, bMax = 0, pixels = 0;
        for (var j = start; j < start + length; j++)
        {
            var bin = _bins[j];
            int r = (bin >> 10) & 31, g = (bin >> 5) & 31, b = bin & 31;
            rMin = Math.Min(rMin, r);
            rMax = Math.Max(rMax, r);
            gMin = Math.Min(gMin, g);
            gMax = Math.Max(gMax, g);
            bMin = Math.Min(bMin, b);
            bMax = Math.Max(bMax, b);
            pixels += _count[bin];
        }

        box.RMin = rMin;
        box.RMax = rMax;
        box.GMin = gMin;
        box.GMax = gMax;
        box.BMin = bMin;
        box.BMax = bMax;
        box.Pixels = pixels;
        return box;
    }

    private struct Box
    {
        public int Start;
        public int Length;
        public int Pixels;
        public int RMin;
        public int RMax;
        public int GMin;
        public int GMax;
        public int BMin;
        public int BMax;

        /// <summary>
        /// Ties go to red, then green: extents 10, 10, 4 pick axis 0.
        /// </summary>
        public readonly int LongestAxis =>
            RMax - RMin >= GMax - GMin && RMax - RMin >= BMax - BMin ? 0 : GMax - GMin >= BMax - BMin ? 1 : 2;

        public readonly int LongestExtent => Math.Max(RMax - RMin, Math.Max(GMax - GMin, BMax - BMin));

        public readonly int Min(int axis) => axis switch { 0 => RMin, 1 => GMin, _ => BMin };

        public readonly int Max(int axis) => axis switch { 0 => RMax, 1 => GMax, _ => BMax };
    }
}
