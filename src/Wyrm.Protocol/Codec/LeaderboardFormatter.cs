/*
 * Encodes a Leaderboard as a one-element array whose only content is the row list, passed to the
 * shared list codec with the same options. Reading gives the outer array its own nil check, depth
 * step and skipping of extra elements.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="Leaderboard"/> as an array of 1 element (value record: nil is a decoding error).</summary>
public sealed class LeaderboardFormatter : IMessagePackFormatter<Leaderboard>
{
    public static readonly LeaderboardFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, Leaderboard value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(1);
        ContainerFormatters.LeaderboardRows.Serialize(ref writer, value.Rows, options);
    }

    public Leaderboard Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        // Rows starts as null and is set only in case 0, so a count of zero yields a Leaderboard
        // with null Rows, not an empty list.
        var value = default(Leaderboard);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Rows = ContainerFormatters.LeaderboardRows.Deserialize(ref reader, options);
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
