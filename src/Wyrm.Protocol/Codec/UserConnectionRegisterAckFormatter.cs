/*
 * Maps the acknowledgement to a positional array, IsSuccess first and Error second; reading goes
 * by index, so both methods must keep the same order.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserConnectionRegisterAck"/> as an array of 2 elements (value record: nil is a decoding error).</summary>
public sealed class UserConnectionRegisterAckFormatter : IMessagePackFormatter<UserConnectionRegisterAck>
{
    public static readonly UserConnectionRegisterAckFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserConnectionRegisterAck value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.IsSuccess);
        writer.Write(value.Error);
    }

    public UserConnectionRegisterAck Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            // The target is a struct, so there is no null to return for nil.
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        // Elements missing from a shorter array keep these defaults: a count of 0 yields IsSuccess
        // false and a null Error.
        var value = default(UserConnectionRegisterAck);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.IsSuccess = reader.ReadBoolean();
                    break;
                case 1:
                    value.Error = reader.ReadString();
                    break;
                default:
                    // Elements from index 2 on are consumed unread, leaving the reader at whatever
                    // follows the record.
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        // Undoes DepthStep, so the next sibling value starts from the same depth.
        reader.Depth--;
        return value;
    }
}
