using System.Buffers.Binary;
using MessagePack;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// Writes MessagePack tokens, in their shortest forms, into one span sized beforehand for the worst case: the
/// per-frame records take their whole room from the writer once instead of asking for it token by token.
/// </summary>
internal ref struct SpanWriter
{
    /// <summary>The longest encoding of a 32-bit integer, of an array or map header, and of a bool or nil.</summary>
    public const int MaxInt32 = 5;
    public const int MaxHeader = 5;
    public const int MaxBool = 1;

    private readonly Span<byte> _span;
    private int _written;

    public SpanWriter(Span<byte> span)
    {
        _span = span;
        _written = 0;
    }

    public readonly int Written => _written;

    public void WriteArrayHeader(int count) => Check(MessagePackPrimitives.TryWriteArrayHeader(_span[_written..], (uint)count, out var n), n);

    public void WriteMapHeader(int count) => Check(MessagePackPrimitives.TryWriteMapHeader(_span[_written..], (uint)count, out var n), n);

    public void WriteNil() => Check(MessagePackPrimitives.TryWriteNil(_span[_written..], out var n), n);

    // Integers in their shortest forms, as the general writer picks them: unsigned codes for values from 0 up.
    public void Write(uint value)
    {
        var rest = _span[_written..];
        if (rest.Length < MaxInt32)
        {
            Check(MessagePackPrimitives.TryWrite(rest, value, out var n), n);
            return;
        }

        if (value <= MessagePackCode.MaxFixInt)
        {
            rest[0] = (byte)value;
            _written += 1;
        }
        else if (value <= byte.MaxValue)
        {
            rest[0] = MessagePackCode.UInt8;
            rest[1] = (byte)value;
            _written += 2;
        }
        else if (value <= ushort.MaxValue)
        {
            rest[0] = MessagePackCode.UInt16;
            BinaryPrimitives.WriteUInt16BigEndian(rest[1..], (ushort)value);
            _written += 3;
        }
        else
        {
            rest[0] = MessagePackCode.UInt32;
            BinaryPrimitives.WriteUInt32BigEndian(rest[1..], value);
            _written += 5;
        }
    }

    public void Write(int value)
    {
        if (value >= 0)
        {
            Write((uint)value);
            return;
        }

        var rest = _span[_written..];
        if (rest.Length < MaxInt32)
        {
            Check(MessagePackPrimitives.TryWrite(rest, value, out var n), n);
            return;
        }

        if (value >= -32)
        {
            rest[0] = (byte)(sbyte)value;
            _written += 1;
        }
        else if (value >= sbyte.MinValue)
        {
            rest[0] = MessagePackCode.Int8;
            rest[1] = (byte)(sbyte)value;
            _written += 2;
        }
        else if (value >= short.MinValue)
        {
            rest[0] = MessagePackCode.Int16;
            BinaryPrimitives.WriteInt16BigEndian(rest[1..], (short)value);
            _written += 3;
        }
        else
        {
            rest[0] = MessagePackCode.Int32;
            BinaryPrimitives.WriteInt32BigEndian(rest[1..], value);
            _written += 5;
        }
    }

    public void Write(byte value) => Check(MessagePackPrimitives.TryWrite(_span[_written..], value, out var n), n);

    public void Write(bool value) => Check(MessagePackPrimitives.TryWrite(_span[_written..], value, out var n), n);

    /// <summary>The header of a record, which is a short array: one byte.</summary>
    public void WriteRecordHeader(int count)
    {
        if (count <= 15 && _written < _span.Length)
        {
            _span[_written++] = (byte)(MessagePackCode.MinFixArray | count);
            return;
        }

        WriteArrayHeader(count);
    }

    private void Check(bool written, int length)
    {
        // The room is computed from the record's counts first, so running out is a fault of that count.
        if (!written)
        {
            throw new InvalidOperationException("the record's worst-case size was computed too small");
        }

        _written += length;
    }
}
