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

    public void Write(uint value) => Check(MessagePackPrimitives.TryWrite(_span[_written..], value, out var n), n);

    public void Write(int value) => Check(MessagePackPrimitives.TryWrite(_span[_written..], value, out var n), n);

    public void Write(byte value) => Check(MessagePackPrimitives.TryWrite(_span[_written..], value, out var n), n);

    public void Write(bool value) => Check(MessagePackPrimitives.TryWrite(_span[_written..], value, out var n), n);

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
