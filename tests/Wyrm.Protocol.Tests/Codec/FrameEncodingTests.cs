/*
 * Checks the writing side where bytes and buffers meet: a record must match its code, a refused
 * call leaves the buffer untouched, and accepted frames are appended back to back. It also
 * compares the reusable FrameWriter with a golden frame and shows that Serialize gives the body
 * alone.
 */
using System.Buffers;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Tests.Support;

namespace Wyrm.Protocol.Tests.Codec;

public sealed class FrameEncodingTests
{
    [Fact]
    public void RecordOfAnotherCode_IsRefused()
    {
        var buffer = new ArrayBufferWriter<byte>();

        Assert.Throws<ArgumentException>(() => FrameCodec.EncodeRequest(ServerRequestCode.USER_MOVES, new UserNameRequest(), buffer));
        // The cast hides the record's type from the compiler, so the mismatch has to be found from
        // the object at run time.
        Assert.Throws<ArgumentException>(() => FrameCodec.EncodeResponse(ServerResponseCode.HELLO, (object)new UserDie(), buffer));
        Assert.Throws<ArgumentException>(() => FrameCodec.EncodeResponse(ServerResponseCode.HELLO, (object)"text", buffer));
        Assert.Throws<ArgumentNullException>(() => FrameCodec.EncodeRequest<UserMoves>(ServerRequestCode.USER_MOVES, null!, buffer));
        // Refusal must come before the code byte is written, or the next frame would follow a
        // stray byte.
        Assert.Equal(0, buffer.WrittenCount);
    }

    [Fact]
    public void FrameWriter_ReusesItsBuffer_AndWritesTheSameBytesAsTheCodec()
    {
        var golden = GoldenFrames.All["UserMoves"];
        var moves = (UserMoves)golden.Record;
        // A UserMoves frame takes at least seven bytes, one for the code, one for the header and
        // five elements, so a capacity of 4 has to grow.
        var writer = new FrameWriter(initialCapacity: 4);

        // ToArray copies the first frame before the second write reuses the buffer.
        var first = writer.WriteRequest(ServerRequestCode.USER_MOVES, moves).ToArray();
        var second = writer.WriteRequest(ServerRequestCode.USER_MOVES, moves);

        Assert.Equal(golden.Bytes, first);
        Assert.Equal(golden.Bytes, second.ToArray());
    }

    [Fact]
    public void SerializeOfARecord_HasNoCodeByte()
    {
        Assert.Equal(Hex.Parse("91 07"), FrameCodec.Serialize(new UserNameRequest { ClientId = 7 }));
    }

    [Fact]
    public void FramesAppendToWhatTheBufferHolds()
    {
        var buffer = new ArrayBufferWriter<byte>();

        FrameCodec.EncodeRequest(ServerRequestCode.USER_NAME_REQUEST, new UserNameRequest { ClientId = 7 }, buffer);
        FrameCodec.EncodeRequest(ServerRequestCode.USER_NAME_REQUEST, new UserNameRequest { ClientId = 8 }, buffer);

        Assert.Equal(Hex.Parse("18 91 07 18 91 08"), buffer.WrittenSpan.ToArray());
    }
}
