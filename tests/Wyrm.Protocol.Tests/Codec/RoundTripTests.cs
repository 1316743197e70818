/*
 * Encodes records to wire bytes, decodes them and compares the result with the starting record.
 * One theory runs over the request and response codes by name and goes through whole frames;
 * another covers Ping and Pong, which have no code and use the bare record calls. RandomRecords
 * supplies the data from fixed seeds, so a failing iteration comes back on the next run, and
 * Deep.Equal does the comparing.
 */
using System.Buffers;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Wyrm.Protocol.Tests.Support;

namespace Wyrm.Protocol.Tests.Codec;

public sealed class RoundTripTests
{
    /// <summary>
    /// Requests and responses have separate enums, so the prefix tells which one a name belongs to.
    /// </summary>
    public static TheoryData<string> Kinds => new(
        Enum.GetValues<ServerRequestCode>().Select(c => "request:" + c)
            .Concat(Enum.GetValues<ServerResponseCode>().Select(c => "response:" + c)));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DecodeOfEncode_GivesTheSameRecord(string kind)
    {
        var isRequest = kind.StartsWith("request:", StringComparison.Ordinal);
        var name = kind[(kind.IndexOf(':', StringComparison.Ordinal) + 1)..];
        var code = isRequest ? (byte)Enum.Parse<ServerRequestCode>(name) : (byte)Enum.Parse<ServerResponseCode>(name);
        // Every enum value reaches this line, so a new code needs a record type or its case fails.
        var type = isRequest ? FrameCodec.RequestRecordType((ServerRequestCode)code)! : FrameCodec.ResponseRecordType((ServerResponseCode)code)!;
        var random = new RandomRecords(seed: code * 7919);

        for (var i = 0; i < 300; i++)
        {
            var record = random.Next(type);

            var frame = Frames.Encode(isRequest, code, record);

            Deep.Equal(record, Frames.Decode(isRequest, frame));
        }
    }

    [Theory]
    [InlineData(typeof(Ping))]
    [InlineData(typeof(Pong))]
    public void CodeLessRecords_RoundTrip(Type type)
    {
        var random = new RandomRecords(seed: 42);
        for (var i = 0; i < 300; i++)
        {
            var record = random.Next(type);
            var bytes = new ArrayBufferWriter<byte>();

            object decoded;
            // The codec calls are generic, so the object from RandomRecords is cast to its own
            // type before encoding.
            if (record is Ping ping)
            {
                FrameCodec.EncodeRecord(ping, bytes);
                decoded = FrameCodec.DecodeRecord<Ping>(bytes.WrittenMemory);
            }
            else
            {
                FrameCodec.EncodeRecord((Pong)record, bytes);
                decoded = FrameCodec.DecodeRecord<Pong>(bytes.WrittenMemory);
            }

            Deep.Equal(record, decoded);
        }
    }

    [Fact]
    public void Encoding_LeavesTheReconciliationHeadsAbsolute()
    {
        var golden = (MovesReconciliation)GoldenFrames.All["MovesReconciliation"].Record;

        // The frame is dropped; what matters is that encoding left its input record unchanged.
        FrameCodec.EncodeResponseFrame(ServerResponseCode.MOVES_RECONCILIATION, golden);

        Assert.Equal(105, golden._Moves![1].Head.X);
    }

    [Fact]
    public void ServerConfig_DecodedWithTheSerializerAndTheResolver_MatchesTheFrameCodec()
    {
        // The registry also serves MessagePackSerializer, for callers that go through it.
        var golden = GoldenFrames.All["ServerConfig"];
        // Skips the code byte, since the serializer expects the record alone.
        var body = golden.Bytes.AsMemory(1);

        var config = MessagePack.MessagePackSerializer.Deserialize<ServerConfig>(body, GeneratedResolver.Options);

        Deep.Equal(golden.Record, config);
    }
}
