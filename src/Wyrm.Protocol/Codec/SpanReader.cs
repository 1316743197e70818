/*
 * Decodes MessagePack tokens one after another from a single contiguous buffer, with _position as
 * the only state that changes. Each read looks at the token under _position, takes the common
 * encodings by hand and gives the rest to MessagePackPrimitives, whose result goes through Check
 * before the position moves. Strings and skipped values go through a temporary MessagePackReader
 * over the remaining bytes, and its consumed length is added back. Callers must read tokens in the
 * order they were written. As a mutable struct it has to be passed by ref, since a copy would
 * advance on its own.
 */
using System.Buffers.Binary;
using MessagePack;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// Reads MessagePack tokens straight from one contiguous frame, for the records that come every server frame.
/// It accepts every form the general reader accepts (any integer encoding that fits the field), applies the
/// same count guards, and leaves strings and skipped values to the general reader.
/// </summary>
internal ref struct SpanReader
{
    /// <summary>
    /// The same bytes as _span, kept because the MessagePackReader made in ReadString and Skip is
    /// built from memory, not from a span.
    /// </summary>
    private readonly ReadOnlyMemory<byte> _memory;
    private readonly ReadOnlySpan<byte> _span;
    /// <summary>
    /// Offset of the next unread token, from 0 up to the span's length; a read that fails in Check
    /// leaves it on the offending token.
    /// </summary>
    private int _position;

    public SpanReader(ReadOnlyMemory<byte> memory)
    {
        _memory = memory;
        _span = memory.Span;
        _position = 0;
    }

    public readonly int Remaining => _span.Length - _position;

    /// <summary>
    /// Consumes the byte only when it is nil. On false the position stays, so the caller can go on
    /// to read the value itself; an empty remainder throws instead of passing for "not nil".
    /// </summary>
    public bool TryReadNil()
    {
        if (_position >= _span.Length)
        {
            throw Truncated();
        }

        if (_span[_position] != MessagePackCode.Nil)
        {
            return false;
        }

        _position++;
        return true;
    }

    /// <summary>The header of a record: its extra elements are skipped one by one, so its count allocates nothing.</summary>
    public int ReadRecordHeader()
    {
        // A record is a short array: its header is one byte, read here without the general decoder.
        if ((uint)_position < (uint)_span.Length && _span[_position] is >= MessagePackCode.MinFixArray and <= MessagePackCode.MaxFixArray)
        {
            // The low four bits of the code hold the count: 0x92 & 0x0F gives 2. The position
            // moves past the header first, so Remaining below counts only element bytes.
            var fixCount = _span[_position++] & 0x0F;
            // An element takes at least one byte, so a count above the bytes left cannot be
            // satisfied.
            if (fixCount > Remaining)
            {
                throw Truncated();
            }

            return fixCount;
        }

        Check(MessagePackPrimitives.TryReadArrayHeader(_span[_position..], out var count, out var length));
        _position += length;
        if (count > Remaining)
        {
            throw Truncated();
        }

        return (int)count;
    }

    /// <inheritdoc cref="WireFormat.ReadArrayCount"/>
    public int ReadArrayCount()
    {
        Check(MessagePackPrimitives.TryReadArrayHeader(_span[_position..], out var count, out var length));
        _position += length;
        // Checked before the caller sizes anything by the count: a five-byte header could
        // otherwise announce billions of elements. It also makes the cast to int below lossless,
        // as Remaining is an int.
        if (count > Remaining)
        {
            throw new MessageCodecException($"array of {count} elements is longer than the bytes left");
        }

        return (int)count;
    }

    /// <inheritdoc cref="WireFormat.ReadMapCount"/>
    public int ReadMapCount()
    {
        Check(MessagePackPrimitives.TryReadMapHeader(_span[_position..], out var count, out var length));
        _position += length;
        // An entry is at least two bytes, one for the key and one for the value. The long factor
        // matters: in 32 bits, 2 * 0x80000000 would wrap to 0 and pass.
        if (2L * count > Remaining)
        {
            throw new MessageCodecException($"map of {count} entries is longer than the bytes left");
        }

        return (int)count;
    }

    public uint ReadUInt32()
    {
        // The forms the game's integers take on the wire, read in place; any other form takes the general decoder.
        var rest = _span[_position..];
        if (rest.Length > 0)
        {
            var code = rest[0];
            // A positive fixint is its own value, so the code byte is returned as it stands.
            if (code <= MessagePackCode.MaxFixInt)
            {
                _position++;
                return code;
            }

            switch (code)
            {
                // The length guards keep the slices in bounds; a token cut short matches no case
                // and falls to the general decoder below, where Check reports it. Payloads are
                // big-endian after the code byte: CD 01 2C is 0x012C, or 300.
                case MessagePackCode.UInt8 when rest.Length >= 2:
                    _position += 2;
                    return rest[1];
                case MessagePackCode.UInt16 when rest.Length >= 3:
                    _position += 3;
                    return BinaryPrimitives.ReadUInt16BigEndian(rest[1..]);
                case MessagePackCode.UInt32 when rest.Length >= 5:
                    _position += 5;
                    return BinaryPrimitives.ReadUInt32BigEndian(rest[1..]);
            }
        }

        Check(MessagePackPrimitives.TryReadUInt32(rest, out var value, out var length));
        _position += length;
        return value;
    }

    public int ReadInt32()
    {
        var rest = _span[_position..];
        if (rest.Length > 0)
        {
            var code = rest[0];
            if (code <= MessagePackCode.MaxFixInt || code >= MessagePackCode.MinNegativeFixInt)
            {
                _position++;
                // One cast serves both fixint ranges: 0x7F stays 127, 0xE0 becomes -32 and 0xFF
                // becomes -1.
                return (sbyte)code;
            }

            switch (code)
            {
                case MessagePackCode.UInt8 when rest.Length >= 2:
                    _position += 2;
                    return rest[1];
                case MessagePackCode.UInt16 when rest.Length >= 3:
                    _position += 3;
                    return BinaryPrimitives.ReadUInt16BigEndian(rest[1..]);
                case MessagePackCode.Int8 when rest.Length >= 2:
                    _position += 2;
                    return (sbyte)rest[1];
                case MessagePackCode.Int16 when rest.Length >= 3:
                    _position += 3;
                    return BinaryPrimitives.ReadInt16BigEndian(rest[1..]);
                case MessagePackCode.Int32 when rest.Length >= 5:
                    _position += 5;
                    return BinaryPrimitives.ReadInt32BigEndian(rest[1..]);
                // Non-negative values may arrive in unsigned codes, so these are accepted too.
                // Above int.MaxValue the cast would turn negative, so such a value is left to the
                // general decoder.
                case MessagePackCode.UInt32 when rest.Length >= 5 && BinaryPrimitives.ReadUInt32BigEndian(rest[1..]) <= int.MaxValue:
                    _position += 5;
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(rest[1..]);
            }
        }

        Check(MessagePackPrimitives.TryReadInt32(rest, out var value, out var length));
        _position += length;
        return value;
    }

    public byte ReadByte()
    {
        Check(MessagePackPrimitives.TryReadByte(_span[_position..], out var value, out var length));
        _position += length;
        return value;
    }

    public bool ReadBoolean()
    {
        // The bounds test must come first, or an empty remainder would fail on the index instead
        // of reaching Check.
        if ((uint)_position < (uint)_span.Length && _span[_position] is MessagePackCode.True or MessagePackCode.False)
        {
            return _span[_position++] == MessagePackCode.True;
        }

        Check(MessagePackPrimitives.TryReadBool(_span[_position..], out var value, out var length));
        _position += length;
        return value;
    }

    public string? ReadString()
    {
        var reader = new MessagePackReader(_memory[_position..]);
        var value = reader.ReadString();
        // Consumed counts from the start of the slice, not of the frame, so it is added to the
        // position. If the reader throws, the position has not moved.
        _position += (int)reader.Consumed;
        return value;
    }

    /// <inheritdoc cref="WireFormat.Skip"/>
    public void Skip()
    {
        var reader = new MessagePackReader(_memory[_position..]);
        WireFormat.Skip(ref reader);
        _position += (int)reader.Consumed;
    }

    /// <summary>
    /// Must run before the caller adds the length, because the message quotes the byte and offset
    /// at _position. A mismatch implies that a code byte was there to index; results other than
    /// success and mismatch are reported as a record that ends early.
    /// </summary>
    private readonly void Check(MessagePackPrimitives.DecodeResult result)
    {
        switch (result)
        {
            case MessagePackPrimitives.DecodeResult.Success:
                return;
            case MessagePackPrimitives.DecodeResult.TokenMismatch:
                throw new MessageCodecException(MessageCodecError.Malformed, $"unexpected MessagePack code 0x{_span[_position]:X2} at offset {_position}");
            default:
                throw Truncated();
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the compiler sees the throw at the
    /// call site.
    /// </summary>
    private readonly MessageCodecException Truncated() =>
        new(MessageCodecError.Malformed, $"the record ends early, at offset {_position}");
}
