/*
 * Holds the codec to the golden frames in both directions: encoding must give the exact bytes, and
 * decoding must give an equal record and the right code. The theories run once per name in
 * GoldenFrames, so a frame added there is covered without changes here. A last test fixes the
 * differing key order of two similar records.
 */
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Tests.Support;

namespace Wyrm.Protocol.Tests.Codec;

public sealed class GoldenFrameTests
{
    public static TheoryData<string> Names => GoldenFrames.Names;

    [Theory]
    [MemberData(nameof(Names))]
    public void Encode_WritesTheExactBytes(string name)
    {
        var golden = GoldenFrames.All[name];

        var frame = Frames.Encode(golden.IsRequest, golden.Code, golden.Record);

        Assert.Equal(Hex.Format(golden.Bytes), Hex.Format(frame));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Decode_GivesTheRecord(string name)
    {
        var golden = GoldenFrames.All[name];

        var record = Frames.Decode(golden.IsRequest, golden.Bytes);

        Deep.Equal(golden.Record, record);
    }

    /// <summary>
    /// With one byte per segment, any value wider than a byte crosses a boundary, so the reader has
    /// to assemble it from several segments.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Decode_OneByteSegments_GivesTheRecord(string name)
    {
        var golden = GoldenFrames.All[name];

        var record = Frames.Decode(golden.IsRequest, Frames.OneBytePerSegment(golden.Bytes));

        Deep.Equal(golden.Record, record);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Decode_ReportsTheCode(string name)
    {
        var golden = GoldenFrames.All[name];

        // Each direction has its own code enum and Frames.Decode gives only the record, so
        // FrameCodec is called directly.
        if (golden.IsRequest)
        {
            Assert.Equal((ServerRequestCode)golden.Code, FrameCodec.DecodeRequest(golden.Bytes).Code);
        }
        else
        {
            Assert.Equal((ServerResponseCode)golden.Code, FrameCodec.DecodeResponse(golden.Bytes).Code);
        }
    }

    [Fact]
    public void SnakeInitializedAndSnakeInPvs_PutPartsAndSnapshotIdAtDifferentKeys()
    {
        var initialized = FrameCodec.EncodeResponseFrame(
            ServerResponseCode.SNAKE_INITIALIZED,
            new SnakeInitialized { SnakeId = 1, SnapshotId = 9, Parts = [] });
        var inPvs = FrameCodec.EncodeResponseFrame(
            ServerResponseCode.SNAKE_IN_PVS,
            new SnakeInPvs { SnakeId = 1, SnapshotId = 9, Parts = [], Profile = new SnakeProfile() });

        // SnakeInitialized writes id 01, parts 90, then snapshot 09; SnakeInPvs writes the
        // snapshot before the parts. Two digits make a byte, so 11 characters cover five bytes and
        // half of the sixth.
        Assert.Equal("11940190090", Hex.Format(initialized)[..11]);
        Assert.Equal("1295010990", Hex.Format(inPvs)[..10]);
    }
}
