/*
 * Writes and reads a UserConnectionRegisterRequest as a positional MessagePack array, so Guid is
 * known by its index 0 and not by a key.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserConnectionRegisterRequest"/> as an array of 1 element (value record: nil is a decoding error).</summary>
public sealed class UserConnectionRegisterRequestFormatter : IMessagePackFormatter<UserConnectionRegisterRequest>
{
    public static readonly UserConnectionRegisterRequestFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserConnectionRegisterRequest value, MessagePackSerializerOptions options)
    {
        // The header count must match the number of values written after it, since a reader
        // consumes exactly that many elements.
        writer.WriteArrayHeader(1);
        writer.Write(value.Guid);
    }

    public UserConnectionRegisterRequest Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        // Counts this record against the nesting limit in options and throws when it is exceeded;
        // the decrement before the return gives the level back.
        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(UserConnectionRegisterRequest);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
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
