/*
 * Runs records through FrameCodec for tests, with a flag choosing between its request half and its
 * response half. Encode and both Decode overloads handle records as plain objects, so one test
 * body can serve different message kinds. OneBytePerSegment cuts a frame into linked one-byte
 * segments, which the sequence overload of Decode accepts.
 */
using System.Buffers;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Tests.Support;

internal static class Frames
{
    /// <summary>Decodes a frame in the direction its code belongs to and returns the record.</summary>
    public static object Decode(bool isRequest, byte[] frame) =>
        isRequest ? FrameCodec.DecodeRequest(frame).Record : FrameCodec.DecodeResponse(frame).Record;

    public static object Decode(bool isRequest, in ReadOnlySequence<byte> frame) =>
        isRequest ? FrameCodec.DecodeRequest(frame).Record : FrameCodec.DecodeResponse(frame).Record;

    public static byte[] Encode(bool isRequest, byte code, object record)
    {
        var buffer = new ArrayBufferWriter<byte>();
        if (isRequest)
        {
            FrameCodec.EncodeRequest((ServerRequestCode)code, record, buffer);
        }
        else
        {
            FrameCodec.EncodeResponse((ServerResponseCode)code, record, buffer);
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The frame as a sequence of one-byte segments, as a stream reader may hand it over.</summary>
    public static ReadOnlySequence<byte> OneBytePerSegment(byte[] frame)
    {
        // With no first byte to slice, AsMemory(0, 1) below would throw.
        if (frame.Length == 0)
        {
            return ReadOnlySequence<byte>.Empty;
        }

        var first = new Segment(frame.AsMemory(0, 1), 0);
        var last = first;
        for (var i = 1; i < frame.Length; i++)
        {
            last = last.Append(frame.AsMemory(i, 1));
        }

        // The end index 1 is exclusive and counts within the last segment, which holds also when a
        // one-byte frame makes first and last the same.
        return new ReadOnlySequence<byte>(first, 0, last, 1);
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long runningIndex)
        {
            Memory = memory;
            RunningIndex = runningIndex;
        }

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex counts the bytes before a segment, so the third one-byte segment gets 1
            // + 1 = 2.
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }
}
