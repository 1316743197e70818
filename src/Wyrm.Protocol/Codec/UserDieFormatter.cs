/*
 * Writes and reads a UserDie as a positional MessagePack array, the write order in Serialize
 * matching the case indexes in Deserialize.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserDie"/> as an array of 3 elements (value record: nil is a decoding error).</summary>
public sealed class UserDieFormatter : IMessagePackFormatter<UserDie>
{
    public static readonly UserDieFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserDie value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(3);
        // The order of these writes is the format: moving one means moving its case in Deserialize
        // too.
        writer.Write(value.Id);
        writer.Write(value.AssassinId);
        writer.Write(value.Type);
    }

    public UserDie Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(UserDie);
        // The sender's count drives the loop, not the three known fields. A count of 2 sets Id and
        // AssassinId and leaves Type at 0; a count of 4 reads all three and skips the last
        // element.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadUInt32();
                    break;
                case 1:
                    value.AssassinId = reader.ReadUInt32();
                    break;
                case 2:
                    value.Type = reader.ReadUInt32();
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
