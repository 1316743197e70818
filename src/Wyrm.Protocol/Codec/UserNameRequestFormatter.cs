/*
 * Writes and reads a UserNameRequest as a MessagePack array whose element 0 is ClientId.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserNameRequest"/> as an array of 1 element (value record: nil is a decoding error).</summary>
public sealed class UserNameRequestFormatter : IMessagePackFormatter<UserNameRequest>
{
    public static readonly UserNameRequestFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserNameRequest value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(1);
        writer.Write(value.ClientId);
    }

    public UserNameRequest Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // A struct result cannot express an absent record, so nil is rejected here and not turned
        // into a request with ClientId 0.
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(UserNameRequest);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    // Accepts any MessagePack integer encoding that fits 32 unsigned bits and
                    // throws for a negative or larger one.
                    value.ClientId = reader.ReadUInt32();
                    break;
                default:
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        // Undoes the step taken by DepthStep, so sibling records read later are not counted as
        // nested in this one.
        reader.Depth--;
        return value;
    }
}
