using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Tests.Support;

namespace Wyrm.Protocol.Tests.Codec;

/// <summary>
/// SpaceDirty and UserMoves read into one reused record by the direct reader, as every frame's message is read:
/// each read must give what the general reader's fresh decode gives, whatever the earlier message left behind.
/// </summary>
public sealed class ReusedRecordTests
{
    public static TheoryData<string> Followers => new()
    {
        // All four containers nil after a message that filled them.
        "07 97 C0 C0 00 00 C0 00 C0",

        // A record of one element (an empty list): the other six are absent and read as defaults.
        "07 91 90",

        // One snake and one food id, fewer than before; a different snapshot and a debug text.
        "07 97 91 94 09 93 01 02 03 C2 05 91 2A 0B 0A 81 09 96 01 02 03 04 0A 09 02 A1 64",
    };

    [Theory]
    [MemberData(nameof(Followers))]
    public void ReadAfterAFullerMessage_EqualsAFreshDecode(string hex)
    {
        var record = new SpaceDirty();
        FrameCodec.DecodeRecordInto(Body(GoldenFrames.All["SpaceDirty"].Bytes), record);
        var frame = Hex.Parse(hex);

        FrameCodec.DecodeRecordInto(Body(frame), record);

        Deep.Equal(FrameCodec.DecodeRecord<SpaceDirty>(Body(frame)), record);
    }

    [Fact]
    public void RandomMessagesInOneRecord_EachEqualsItsFreshDecode()
    {
        var random = new RandomRecords(seed: 2718);
        var record = new SpaceDirty();
        for (var i = 0; i < 200; i++)
        {
            var frame = FrameCodec.EncodeResponseFrame(ServerResponseCode.SPACE_DIRTY, (SpaceDirty)random.Next(typeof(SpaceDirty)));

            FrameCodec.DecodeRecordInto(Body(frame), record);

            Deep.Equal(FrameCodec.DecodeRecord<SpaceDirty>(Body(frame)), record);
        }
    }

    [Fact]
    public void RandomUserMovesInOneRecord_EachEqualsItsFreshDecode()
    {
        var random = new RandomRecords(seed: 1618);
        var record = new UserMoves();
        for (var i = 0; i < 200; i++)
        {
            var frame = FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_MOVES, (UserMoves)random.Next(typeof(UserMoves)));

            FrameCodec.DecodeRecordInto(Body(frame), record);

            Deep.Equal(FrameCodec.DecodeRecord<UserMoves>(Body(frame)), record);
        }
    }

    [Fact]
    public void UserMovesAfterALongerList_DropsTheOldTailAndOldFlags()
    {
        var record = new UserMoves();
        FrameCodec.DecodeRecordInto(Body(GoldenFrames.All["UserMoves"].Bytes), record);
        var reused = record.Moves![0]!;
        (reused.IsBoosted, reused.pointIndex) = (true, 9);

        // Four elements: one move (id 5, left) without its boost flag; no threads.
        FrameCodec.DecodeRecordInto(Hex.Parse("94 01 02 05 91 92 05 02"), record);

        var move = Assert.Single(record.Moves!);
        Assert.Same(reused, move);
        Assert.Equal((5u, Direction.DIRECTION_LEFT, false, 0), (move!.Id, move.Direction, move.IsBoosted, move.pointIndex));
        Assert.Null(record.Threads);
    }

    [Fact]
    public void ReadAfterAFault_HoldsOnlyTheNewMessage()
    {
        var record = new SpaceDirty();
        FrameCodec.DecodeRecordInto(Body(GoldenFrames.All["SpaceDirty"].Bytes), record);

        // Snake 1 twice, then a message that names snake 2 alone.
        var twice = Hex.Parse("07 91 92 94 01 93 00 00 00 C3 00 94 01 93 00 00 00 C3 00");
        var error = Assert.Throws<MessageCodecException>(() => FrameCodec.DecodeRecordInto(Body(twice), record));
        Assert.Contains("twice", error.Message);
        var next = Hex.Parse("07 91 91 94 02 93 00 00 00 C3 00");
        FrameCodec.DecodeRecordInto(Body(next), record);

        Assert.Equal([2u], record.Snakes!.Keys);
        Deep.Equal(FrameCodec.DecodeRecord<SpaceDirty>(Body(next)), record);
    }

    [Fact]
    public void SameShapeAgain_ReusesTheContainers()
    {
        var frame = GoldenFrames.All["SpaceDirty"].Bytes;
        var record = new SpaceDirty();
        FrameCodec.DecodeRecordInto(Body(frame), record);
        var (list, map, snapshot) = (record._Snakes, record.Snakes, record.Snapshot);

        FrameCodec.DecodeRecordInto(Body(frame), record);

        Assert.Same(list, record._Snakes);
        Assert.Same(map, record.Snakes);
        Assert.Same(snapshot, record.Snapshot);
    }

    [Theory]
    [InlineData("05")]
    [InlineData("CC 05")]
    [InlineData("CD 00 05")]
    [InlineData("CE 00 00 00 05")]
    [InlineData("CF 00 00 00 00 00 00 00 05")]
    [InlineData("D0 05")]
    [InlineData("D1 00 05")]
    [InlineData("D2 00 00 00 05")]
    [InlineData("D3 00 00 00 00 00 00 00 05")]
    public void EveryIntegerFormOfAnUnsignedField_ReadsAsTheGeneralReaderReadsIt(string thread)
    {
        var frame = Hex.Parse("07 96 C0 C0 00 00 C0 " + thread);
        var record = new SpaceDirty();

        FrameCodec.DecodeRecordInto(Body(frame), record);

        Assert.Equal(5u, record.ThreadId);
        Deep.Equal(FrameCodec.DecodeRecord<SpaceDirty>(Body(frame)), record);
    }

    [Theory]
    [InlineData("FB", -5)]
    [InlineData("CC C8", 200)]
    [InlineData("CD FF FF", 65535)]
    [InlineData("CE 7F FF FF FF", int.MaxValue)]
    [InlineData("D0 80", -128)]
    [InlineData("D1 80 00", -32768)]
    [InlineData("D2 80 00 00 00", int.MinValue)]
    [InlineData("D3 FF FF FF FF FF FF FF FB", -5)]
    [InlineData("CF 00 00 00 00 00 00 00 07", 7)]
    public void EveryIntegerFormOfASignedField_ReadsAsTheGeneralReaderReadsIt(string energy, int expected)
    {
        var frame = Hex.Parse("07 91 91 94 01 93 00 00 00 C3 " + energy);
        var record = new SpaceDirty();

        FrameCodec.DecodeRecordInto(Body(frame), record);

        Assert.Equal(expected, record._Snakes![0].Energy);
        Deep.Equal(FrameCodec.DecodeRecord<SpaceDirty>(Body(frame)), record);
    }

    [Theory]
    // A negative or too large value for an unsigned field, too large for a signed one, a string for an integer.
    [InlineData("07 96 C0 C0 00 00 C0 FF")]
    [InlineData("07 96 C0 C0 00 00 C0 CF 00 00 00 01 00 00 00 00")]
    [InlineData("07 91 91 94 01 93 00 00 00 C3 CE 80 00 00 00")]
    [InlineData("07 96 C0 C0 00 00 C0 A1 35")]
    // Integers cut short inside their bytes.
    [InlineData("07 96 C0 C0 00 00 C0 CE 00 00")]
    [InlineData("07 91 91 94 01 93 00 00 00 C3 D2 80")]
    public void BadIntegers_AreCodecErrors(string hex) =>
        Assert.Throws<MessageCodecException>(() => FrameCodec.DecodeRecordInto(Body(Hex.Parse(hex)), new SpaceDirty()));

    [Theory]
    [InlineData("C0")]
    [InlineData("97 92")]
    public void NilOrTruncatedRecord_IsACodecError(string hex) =>
        Assert.Throws<MessageCodecException>(() => FrameCodec.DecodeRecordInto(Hex.Parse(hex), new SpaceDirty()));

    private static ReadOnlyMemory<byte> Body(byte[] frame) => frame.AsMemory(1);
}
