namespace Wyrm.Engine.Imaging;

/// <summary>
/// The variable-length LZW of GIF image data: codes from the minimum code size + 1 bits up to 12, a clear
/// code at the start and whenever the table is full, packed low bit first into sub-blocks of at most 255
/// bytes. The string table is an open-addressing hash cleared in place, so encoding allocates nothing.
/// </summary>
public sealed class GifLzwEncoder
{
    private const int MaxCodes = 4096;

    // A power of two well above the 4096 codes, so probes stay short.
    private const int HashSize = 1 << 14;
    private const int HashMask = HashSize - 1;

    private readonly int[] _keys = new int[HashSize];
    private readonly short[] _codes = new short[HashSize];
    private readonly byte[] _block = new byte[256];
    private Stream _output = Stream.Null;
    private int _blockLength;
    private ulong _bits;
    private int _bitCount;

    /// <summary>
    /// Writes <paramref name="indices"/> (each below 2^<paramref name="minCodeSize"/>) as one image's data:
    /// the minimum code size byte, the sub-blocks and the zero-length terminator.
    /// </summary>
    public void Encode(ReadOnlySpan<byte> indices, int minCodeSize, Stream output)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(minCodeSize, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minCodeSize, 8);
        _output = output;
        _blockLength = 0;
        _bits = 0;
        _bitCount = 0;
        output.WriteByte((byte)minCodeSize);

        var clear = 1 << minCodeSize;
        var end = clear + 1;
        var codeSize = minCodeSize + 1;
        var next = end + 1;
        ClearTable();
        Emit(clear, codeSize);
        if (indices.IsEmpty)
        {
            Emit(end, codeSize);
            Flush();
            return;
        }

        int prefix = indices[0];
        for (var i = 1; i < indices.Length; i++)
        {
            int k = indices[i];
            var key = ((prefix << 8) | k) + 1;
            var slot = Hash(key);
            var stored = _keys[slot];
            while (stored != 0 && stored != key)
            {
                slot = (slot + 1) & HashMask;
                stored = _keys[slot];
            }

            if (stored == key)
            {
                prefix = _codes[slot];
                continue;
            }

            Emit(prefix, codeSize);
            if (next == MaxCodes)
            {
                // The table is full: start over, as a decoder does at the clear code.
                Emit(clear, codeSize);
                ClearTable();
                codeSize = minCodeSize + 1;
                next = end + 1;
            }
            else
            {
                if (next >= 1 << codeSize)
                {
                    codeSize++;
                }

                _keys[slot] = key;
                _codes[slot] = (short)next++;
            }

            prefix = k;
        }

        Emit(prefix, codeSize);
        Emit(end, codeSize);
        Flush();
    }

    private static int Hash(int key) => (int)(((uint)key * 2654435761u) >> 18) & HashMask;

    private void ClearTable() => Array.Clear(_keys);

    private void Emit(int code, int size)
    {
        _bits |= (ulong)code << _bitCount;
        _bitCount += size;
        while (_bitCount >= 8)
        {
            _block[++_blockLength] = (byte)_bits;
            _bits >>= 8;
            _bitCount -= 8;
            if (_blockLength == 255)
            {
                WriteBlock();
            }
        }
    }

    private void Flush()
    {
        if (_bitCount > 0)
        {
            _block[++_blockLength] = (byte)_bits;
            _bits = 0;
            _bitCount = 0;
        }

        if (_blockLength > 0)
        {
            WriteBlock();
        }

        _output.WriteByte(0);
        _output = Stream.Null;
    }

    private void WriteBlock()
    {
        _block[0] = (byte)_blockLength;
        _output.Write(_block, 0, _blockLength + 1);
        _blockLength = 0;
    }
}
