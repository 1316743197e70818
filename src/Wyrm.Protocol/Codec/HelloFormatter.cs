/*
 * Writes and reads a Hello as client id, user map and guid, in that fixed order. The map goes
 * through the shared codec in ContainerFormatters, while the scalars are handled here. Reading
 * starts from a default value, so a field whose element is absent keeps its default.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="Hello"/> as an array of 3 elements (value record: nil is a decoding error).</summary>
public sealed class HelloFormatter : IMessagePackFormatter<Hello>
{
    public static readonly HelloFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, Hello value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(3);
        writer.Write(value.ClientId);
        ContainerFormatters.Users.Serialize(ref writer, value.Users, options);
        writer.Write(value.Guid);
    }

    public Hello Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(Hello);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.ClientId = reader.ReadUInt32();
                    break;
                case 1:
                    value.Users = ContainerFormatters.Users.Deserialize(ref reader, options);
                    break;
                case 2:
                    // ReadString accepts nil and returns null, so Guid can be null after a
                    // successful read, just as it is when the count is only 2 and this case is not
                    // reached.
                    value.Guid = reader.ReadString();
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
