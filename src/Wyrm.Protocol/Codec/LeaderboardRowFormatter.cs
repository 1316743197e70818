/*
 * Encodes one leaderboard line as two unsigned integers, user id then score, told apart only by
 * position. Swapping them on one side would still decode without an error, since both are read as
 * UInt32, so Serialize and the switch must change together.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="LeaderboardRow"/> as an array of 2 elements (value record: nil is a decoding error).</summary>
public sealed class LeaderboardRowFormatter : IMessagePackFormatter<LeaderboardRow>
{
    public static readonly LeaderboardRowFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, LeaderboardRow value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.UserId);
        writer.Write(value.Score);
    }

    public LeaderboardRow Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(LeaderboardRow);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.UserId = reader.ReadUInt32();
                    break;
                case 1:
                    // Accepts an integer in whatever width it was written, and throws an
                    // OverflowException when it is negative or above 4294967295;
                    // FrameCodec.DecodeRecord reports that as Malformed.
                    value.Score = reader.ReadUInt32();
                    break;
                default:
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        reader.Depth--;
        return value;
    }
}
