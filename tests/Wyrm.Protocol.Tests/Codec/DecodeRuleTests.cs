/*
 * Pins what the reader tolerates and what it computes while decoding. Records are arrays read by
 * position, so surplus elements are skipped, missing trailing ones keep their defaults, and any
 * integer or array form is taken if the value fits. Further tests check the derived collections of
 * two records and the entry point that receives the code apart from the body.
 */
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Tests.Support;

namespace Wyrm.Protocol.Tests.Codec;

/// <summary>How the reader treats arrays longer or shorter than the record, other integer forms, and the
/// decode-time steps of SpaceDirty and MovesReconciliation.</summary>
public sealed class DecodeRuleTests
{
    [Fact]
    public void Hello_WithTwoExtraElements_SkipsThemWhole()
    {
        // ClientId 7, Users {}, Guid "g", then [1, 2] and {1: [nil]} that a newer server might add.
        var hello = (Hello)FrameCodec.DecodeResponse(Hex.Parse("02 95 07 80 A1 67 92 01 02 81 01 91 C0")).Record;

        Assert.Equal(7u, hello.ClientId);
        Assert.Empty(hello.Users!);
        Assert.Equal("g", hello.Guid);
    }

    [Fact]
    public void Hello_OfOneElement_LeavesTheRestAbsent()
    {
        var hello = (Hello)FrameCodec.DecodeResponse(Hex.Parse("02 91 07")).Record;

        Assert.Equal(7u, hello.ClientId);
        Assert.Null(hello.Users);
        Assert.Null(hello.Guid);
    }

    /// <summary>
    /// Header 93 fills keys 0 to 2 only. Missing numbers stay 0, whereas the missing reference
    /// members of Hello in the test above stay null.
    /// </summary>
    [Fact]
    public void ServerConfig_OfThreeElements_LeavesKeysThreeToFourteenAtZero()
    {
        var config = (ServerConfig)FrameCodec.DecodeResponse(Hex.Parse("05 93 01 02 03")).Record;

        Deep.Equal(new ServerConfig(1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0), config);
    }

    [Fact]
    public void ExtraElement_NestedVeryDeep_IsSkippedWithoutRecursion()
    {
        // Hello has three members, so the fourth element is surplus: 200,000 arrays of one,
        // nested, with a nil at the bottom. A skip that recursed once per level could overflow the
        // stack and kill the process.
        var frame = Hex.Parse("02 94 07 80 A1 67 " + Hex.Repeat("91", 200_000) + "C0");

        var hello = (Hello)FrameCodec.DecodeResponse(frame).Record;

        Assert.Equal("g", hello.Guid);
    }

    /// <summary>
    /// Each row carries 7. The first nine vary the integer form, signed ones included, and the last
    /// two use 16-bit and 32-bit array counts.
    /// </summary>
    [Theory]
    [InlineData("18 91 07")]
    [InlineData("18 91 CC 07")]
    [InlineData("18 91 CD 00 07")]
    [InlineData("18 91 CE 00 00 00 07")]
    [InlineData("18 91 CF 00 00 00 00 00 00 00 07")]
    [InlineData("18 91 D0 07")]
    [InlineData("18 91 D1 00 07")]
    [InlineData("18 91 D2 00 00 00 07")]
    [InlineData("18 91 D3 00 00 00 00 00 00 00 07")]
    [InlineData("18 DC 00 01 07")]
    [InlineData("18 DD 00 00 00 01 07")]
    public void Reader_AcceptsEveryIntegerAndArrayFormThatFits(string hex)
    {
        var request = (UserNameRequest)FrameCodec.DecodeRequest(Hex.Parse(hex)).Record;

        Assert.Equal(7u, request.ClientId);
    }

    [Fact]
    public void BytesAfterTheRecord_AreIgnored()
    {
        // The record ends after 07. The tail includes C1, which MessagePack never uses, so reading
        // on would fail.
        var request = (UserNameRequest)FrameCodec.DecodeRequest(Hex.Parse("18 91 07 FF C1 00")).Record;

        Assert.Equal(7u, request.ClientId);
    }

    [Fact]
    public void MovesReconciliation_AccumulatesHeadsAndSortsMovesById()
    {
        // Ids 7, 5, 6 with heads (100, 200, 90), (5, -3, 10), (1, 1, 1) as the server writes them.
        var frame = Hex.Parse("16 95 93 95 07 00 C2 C2 93 64 CC C8 5A 95 05 00 C2 C2 93 05 FD 0A 95 06 00 C2 C2 93 01 01 01 00 00 00 00");

        var verdict = (MovesReconciliation)FrameCodec.DecodeResponse(frame).Record;

        // Heads after the first are offsets from the one before, summed in array order: 100 + 5 =
        // 105, 200 - 3 = 197, 90 + 10 = 100. Sorting by id before summing would give other
        // positions.
        Assert.Equal(
            [(100, 200, 90), (105, 197, 100), (106, 198, 101)],
            verdict._Moves!.Select(m => (m.Head.X, m.Head.Y, m.Head.Angle)));
        Assert.Equal([7u, 5u, 6u], verdict._Moves!.Select(m => m.Id));
        Assert.Equal([5u, 6u, 7u], verdict.Moves!.Keys);
        // Both collections hold the same objects, so a change to a move shows in each.
        Assert.Same(verdict._Moves![0], verdict.Moves![7]);
    }

    [Fact]
    public void SpaceDirty_BuildsSnakesInArrayOrder()
    {
        var dirty = (SpaceDirty)FrameCodec.DecodeResponse(GoldenFrames.All["SpaceDirty"].Bytes).Record;

        Assert.Equal([1u, 2u], dirty.Snakes!.Keys);
        Assert.Equal(-32768, dirty.Snakes[2].Energy);
    }

    [Fact]
    public void DecodeResponseRecord_ReadsTheBodyWithoutItsCode()
    {
        // Drops the code byte, because the code is passed as an argument instead.
        var body = GoldenFrames.All["UserDie"].Bytes.AsMemory(1);

        var die = (UserDie)FrameCodec.DecodeResponseRecord(ServerResponseCode.USER_DIE, new System.Buffers.ReadOnlySequence<byte>(body));

        Assert.Equal((uint)DieType.DieTypeUserLeft, die.Type);
    }
}
