/*
 * Writes and reads a UserJoinRequest as a MessagePack array whose element 0 is UserName.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserJoinRequest"/> as an array of 1 element (value record: nil is a decoding error).</summary>
public sealed class UserJoinRequestFormatter : IMessagePackFormatter<UserJoinRequest>
{
    public static readonly UserJoinRequestFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserJoinRequest value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(1);
        // A null name is written as nil, which ReadString turns back into null, so null and the
        // empty string stay distinct.
        writer.Write(value.UserName);
    }

    public UserJoinRequest Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        // Starts with a null UserName, which is what an empty array decodes to.
        var value = default(UserJoinRequest);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.UserName = reader.ReadString();
                    break;
                default:
                    // Extra elements still have to be consumed, or whatever is read after this
                    // record would start in the middle of it.
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        reader.Depth--;
        return value;
    }
}
