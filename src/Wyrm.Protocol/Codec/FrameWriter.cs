using System.Buffers;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// Builds frames into one reused buffer: after the buffer has grown to the largest frame, writing a frame
/// allocates nothing. The returned memory stays valid until the next write; one writer per thread.
/// </summary>
public sealed class FrameWriter
{
    private readonly ArrayBufferWriter<byte> _buffer;

    public FrameWriter(int initialCapacity = 512)
    {
        _buffer = new ArrayBufferWriter<byte>(initialCapacity);
    }

    /// <summary>Writes a client message's frame; the result is overwritten by the next write.</summary>
    public ReadOnlyMemory<byte> WriteRequest<T>(ServerRequestCode code, T record)
    {
        _buffer.ResetWrittenCount();
        FrameCodec.EncodeRequest(code, record, _buffer);
        return _buffer.WrittenMemory;
    }

    /// <summary>Writes a server message's frame; the result is overwritten by the next write.</summary>
    public ReadOnlyMemory<byte> WriteResponse<T>(ServerResponseCode code, T record)
    {
        _buffer.ResetWrittenCount();
        FrameCodec.EncodeResponse(code, record, _buffer);
        return _buffer.WrittenMemory;
    }
}
