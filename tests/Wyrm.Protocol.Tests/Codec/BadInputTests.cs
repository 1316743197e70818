/*
 * Feeds damaged frames to the decoders and accepts two outcomes, a record or a
 * MessageCodecException. Two theories derive their input from the golden frames by cutting them
 * short or overwriting single bytes, a seeded loop makes random bodies, and hand-written hex
 * frames pin the error kind, the message text or the carried code. The byte-replacing and random
 * sweeps go through DecodeOrCodecError, which turns any other exception into a failure that prints
 * the frame. The nil test near the end marks the border of the rule: a nil element in a list of
 * reference records is valid input.
 */
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Tests.Support;

namespace Wyrm.Protocol.Tests.Codec;

/// <summary>Every fault of a received frame is a <see cref="MessageCodecException"/> and nothing else.</summary>
public sealed class BadInputTests
{
    public static TheoryData<string> Names => GoldenFrames.Names;

    [Theory]
    [MemberData(nameof(Names))]
    public void TruncatedAtEveryOffset_IsACodecError(string name)
    {
        var golden = GoldenFrames.All[name];
        var bytes = golden.Bytes;
        // The loop stops one byte short of the full frame. Length 0 has no code byte and gives
        // EmptyFrame; from length 1 on the code is intact and the body is cut, which gives
        // Malformed.
        for (var length = 0; length < bytes.Length; length++)
        {
            var prefix = bytes[..length];
            var error = Assert.Throws<MessageCodecException>(() => Frames.Decode(golden.IsRequest, prefix));
            Assert.Equal(length == 0 ? MessageCodecError.EmptyFrame : MessageCodecError.Malformed, error.Error);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryByteReplaced_GivesARecordOrACodecError(string name)
    {
        var golden = GoldenFrames.All[name];
        // Mostly MessagePack format bytes at the edges of their ranges: 0x7F is the last positive
        // fixint, 0x80 an empty map, 0x90 an empty array, 0xDD an array with a 32-bit count. A
        // replacement can therefore change the type or length of an element and not only its
        // value.
        byte[] replacements = [0x00, 0x01, 0x7F, 0x80, 0x90, 0x9F, 0xA0, 0xC0, 0xC1, 0xC2, 0xCA, 0xCF, 0xD3, 0xD9, 0xDC, 0xDD, 0xDE, 0xDF, 0xE0, 0xFF];
        // Offset 0 is left out so that the code stays valid and each change lands in the record
        // body.
        for (var offset = 1; offset < golden.Bytes.Length; offset++)
        {
            foreach (var replacement in replacements)
            {
                // The next line writes into this array, so changing one byte at a time depends on
                // Bytes giving a fresh array at each read. A shared array would gather the
                // replacements.
                var frame = golden.Bytes;
                frame[offset] = replacement;
                DecodeOrCodecError(golden.IsRequest, frame);
            }
        }
    }

    [Fact]
    public void RandomBytesAfterEveryCode_GiveARecordOrACodecError()
    {
        // The fixed seed repeats the same frames on each run, so a failing frame can be
        // reproduced.
        var random = new Random(1234);
        for (var i = 0; i < 20_000; i++)
        {
            // Next(24) gives 0 to 23, so a frame has 1 to 24 bytes and index 0 exists for the
            // code.
            var frame = new byte[1 + random.Next(24)];
            random.NextBytes(frame);
            // Codes run from 0 to 27 (0x1B). The same frame is tried in both directions because a
            // code may be assigned in only one of them.
            frame[0] = (byte)random.Next(28);
            DecodeOrCodecError(isRequest: false, frame);
            DecodeOrCodecError(isRequest: true, frame);
        }
    }

    /// <summary>
    /// A row reads as code, array header, elements: 18 91 FF is request code 0x18, an array of one,
    /// and -1 for the unsigned ClientId. Among the range rows, CE 80 00 00 00 is 2147483648, one
    /// above int.MaxValue, and CD 01 00 is 256, one above a byte. Among the count rows, DD 00 10 00
    /// 00 claims 1048576 elements with a single byte left.
    /// </summary>
    [Theory]
    // Empty frame: no code byte.
    [InlineData("", false, MessageCodecError.EmptyFrame)]
    [InlineData("", true, MessageCodecError.EmptyFrame)]
    // Codes of the other direction and unassigned codes.
    [InlineData("01 95 00 05 03 90 90", false, MessageCodecError.InvalidCode)]
    [InlineData("04 90", false, MessageCodecError.InvalidCode)]
    [InlineData("FF", false, MessageCodecError.InvalidCode)]
    [InlineData("02 93 00 C0 C0", true, MessageCodecError.InvalidCode)]
    // A code and nothing else; a record that is not an array; nil for the whole record.
    [InlineData("02", false, MessageCodecError.Malformed)]
    [InlineData("02 07", false, MessageCodecError.Malformed)]
    [InlineData("07 C0", false, MessageCodecError.Malformed)]
    [InlineData("05 C0", false, MessageCodecError.Malformed)]
    [InlineData("01 C0", true, MessageCodecError.Malformed)]
    // Wrong element types: a string, a float, a bool for an integer; an integer for a string or a bool.
    [InlineData("18 91 A1 37", true, MessageCodecError.Malformed)]
    [InlineData("18 91 CA 3F 80 00 00", true, MessageCodecError.Malformed)]
    [InlineData("18 91 CB 3F F0 00 00 00 00 00 00", true, MessageCodecError.Malformed)]
    [InlineData("18 91 C3", true, MessageCodecError.Malformed)]
    [InlineData("00 91 07", true, MessageCodecError.Malformed)]
    [InlineData("0A 92 01 C0", false, MessageCodecError.Malformed)]
    [InlineData("18 91 C4 01 07", true, MessageCodecError.Malformed)]
    [InlineData("18 91 D4 01 07", true, MessageCodecError.Malformed)]
    [InlineData("02 93 00 A1 61 C0", false, MessageCodecError.Malformed)]
    [InlineData("02 93 00 90 C0", false, MessageCodecError.Malformed)]
    [InlineData("02 93 00 81 A1 61 C0 C0", false, MessageCodecError.Malformed)]
    // Integers out of the field's range.
    [InlineData("18 91 FF", true, MessageCodecError.Malformed)]
    [InlineData("18 91 CF 00 00 00 01 00 00 00 00", true, MessageCodecError.Malformed)]
    [InlineData("11 94 05 91 93 CE 80 00 00 00 00 00 00 00", false, MessageCodecError.Malformed)]
    [InlineData("11 94 05 91 93 D3 FF FF FF FF 7F FF FF FF 00 00 00 00", false, MessageCodecError.Malformed)]
    [InlineData("01 95 00 05 03 91 93 03 CD 01 00 C2 90", true, MessageCodecError.Malformed)]
    [InlineData("17 91 91 FF", false, MessageCodecError.Malformed)]
    [InlineData("05 91 D0 FF", false, MessageCodecError.Malformed)]
    // Counts larger than the bytes left: rejected before anything is allocated.
    [InlineData("1A 91 DD 7F FF FF FF", true, MessageCodecError.Malformed)]
    [InlineData("1A 91 DD FF FF FF FF", true, MessageCodecError.Malformed)]
    [InlineData("1A 91 DC FF FF 01 02 03", true, MessageCodecError.Malformed)]
    [InlineData("02 93 00 DF 7F FF FF FF 01 A1 61", false, MessageCodecError.Malformed)]
    [InlineData("02 DD 7F FF FF FF", false, MessageCodecError.Malformed)]
    [InlineData("07 97 DD 00 10 00 00 90", false, MessageCodecError.Malformed)]
    [InlineData("02 94 07 80 A1 67 DD 7F FF FF FF", false, MessageCodecError.Malformed)]
    [InlineData("00 91 DB 7F FF FF FF 61", true, MessageCodecError.Malformed)]
    // Ids given twice.
    [InlineData("07 91 92 94 01 93 00 00 00 C3 00 94 01 93 00 00 00 C2 00", false, MessageCodecError.Malformed)]
    [InlineData("16 91 92 95 07 00 C2 C2 93 00 00 00 95 07 00 C2 C2 93 00 00 00", false, MessageCodecError.Malformed)]
    [InlineData("02 93 00 82 01 A1 61 01 A1 62 C0", false, MessageCodecError.Malformed)]
    // An absent move inside a reconciliation cannot carry a head.
    [InlineData("16 91 92 95 07 00 C2 C2 93 00 00 00 C0", false, MessageCodecError.Malformed)]
    // MessagePack's never-used code.
    [InlineData("18 91 C1", true, MessageCodecError.Malformed)]
    [InlineData("02 94 07 80 A1 67 C1", false, MessageCodecError.Malformed)]
    public void BadFrame_IsACodecErrorOfItsKind(string hex, bool isRequest, MessageCodecError kind)
    {
        var frame = Hex.Parse(hex);

        var error = Assert.Throws<MessageCodecException>(() => Frames.Decode(isRequest, frame));

        Assert.Equal(kind, error.Error);
    }

    /// <summary>
    /// The message prints the code in decimal, so 0x1B reads 27. Both codes in the first two rows
    /// are assigned in the opposite direction, which shows that the check depends on direction.
    /// </summary>
    [Theory]
    [InlineData("01", false, "invalid packet code 1")]
    [InlineData("1B", true, "invalid packet code 27")]
    // A nil where a value record is expected: a SnakePosition's Coord, a SnakeInPvs profile, a list element, the record.
    [InlineData("07 91 91 94 01 C0 C3 00", false, MessageCodecException.NilStructMessage)]
    [InlineData("12 95 05 02 90 C0 00", false, MessageCodecException.NilStructMessage)]
    [InlineData("03 91 91 C0", false, MessageCodecException.NilStructMessage)]
    [InlineData("08 C0", false, MessageCodecException.NilStructMessage)]
    public void BadFrame_HasTheExactMessage(string hex, bool isRequest, string message)
    {
        var error = Assert.Throws<MessageCodecException>(() => Frames.Decode(isRequest, Hex.Parse(hex)));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The exception holds the rejected number itself, so a caller need not parse it out of the
    /// message.
    /// </summary>
    [Fact]
    public void InvalidCode_CarriesTheCode()
    {
        var error = Assert.Throws<MessageCodecException>(() => FrameCodec.DecodeResponse(Hex.Parse("01 90")));

        Assert.Equal(1, error.Code);
    }

    /// <summary>
    /// Counterpart of the nil rows above: a value record has no null to stand for nil, while a
    /// reference record has. The request body is an array of five: three zeros, then two arrays
    /// that each hold one nil.
    /// </summary>
    [Fact]
    public void NilInPlaceOfAReferenceRecord_DecodesAsAbsent()
    {
        // UserMoves.Moves [nil] and UserNames.Names [nil]: UserMove and UserName are reference records.
        var moves = (UserMoves)FrameCodec.DecodeRequest(Hex.Parse("01 95 00 00 00 91 C0 91 C0")).Record;
        var names = (UserNames)FrameCodec.DecodeResponse(Hex.Parse("1B 91 91 C0")).Record;

        Assert.Equal([null], moves.Moves!);
        Assert.Equal([null], moves.Threads!);
        Assert.Equal([null], names.Names!);
    }

    /// <summary>
    /// The codec exception must be caught first, since the general clause would otherwise take it
    /// as well. A stack overflow cannot be caught in .NET, so it would end the test run and not
    /// reach Assert.Fail.
    /// </summary>
    private static void DecodeOrCodecError(bool isRequest, byte[] frame)
    {
        try
        {
            Frames.Decode(isRequest, frame);
        }
        catch (MessageCodecException)
        {
        }
        catch (Exception e)
        {
            Assert.Fail($"frame {Hex.Format(frame)} threw {e.GetType().Name}: {e.Message}");
        }
    }
}
