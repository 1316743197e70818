using MessagePack;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// Reads MessagePack tokens straight from one contiguous frame, for the records that come every server frame.
/// It accepts every form the general reader accepts (any integer encoding that fits the field), applies the
/// same count guards, and leaves strings and skipped values to the general reader.
/// </summary>
internal ref struct SpanReader
{
    private readonly ReadOnlyMemory<byte> _memory;
    private readonly ReadOnlySpan<byte> _span;
    private int _position;

    public SpanReader(ReadOnlyMemory<byte> memory)
    {
        _memory = memory;
        _span = memory.Span;
        _position = 0;
    }

    public readonly int Remaining => _span.Length - _position;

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
        if (2L * count > Remaining)
        {
            throw new MessageCodecException($"map of {count} entries is longer than the bytes left");
        }

        return (int)count;
    }

    public uint ReadUInt32()
    {
        Check(MessagePackPrimitives.TryReadUInt32(_span[_position..], out var value, out var length));
        _position += length;
        return value;
    }

    public int ReadInt32()
    {
        Check(MessagePackPrimitives.TryReadInt32(_span[_position..], out var value, out var length));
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
        Check(MessagePackPrimitives.TryReadBool(_span[_position..], out var value, out var length));
        _position += length;
        return value;
    }

    public string? ReadString()
    {
        var reader = new MessagePackReader(_memory[_position..]);
        var value = reader.ReadString();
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

    private readonly MessageCodecException Truncated() =>
        new(MessageCodecError.Malformed, $"the record ends early, at offset {_position}");
}
