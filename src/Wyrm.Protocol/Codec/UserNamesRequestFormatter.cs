/*
 * Writes and reads a UserNamesRequest as a one-element MessagePack array that wraps ClientIds,
 * whose encoding is left to UInt32ArrayFormatter.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserNamesRequest"/> as an array of 1 element (value record: nil is a decoding error).</summary>
public sealed class UserNamesRequestFormatter : IMessagePackFormatter<UserNamesRequest>
{
    public static readonly UserNamesRequestFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserNamesRequest value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(1);
        // The ids form a nested array, so the record keeps its fixed count of 1 and later fields
        // could follow at index 1.
        UInt32ArrayFormatter.Instance.Serialize(ref writer, value.ClientIds, options);
    }

    public UserNamesRequest Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        // An empty record array leaves ClientIds null, so code using the result has to allow for
        // that.
        var value = default(UserNamesRequest);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.ClientIds = UInt32ArrayFormatter.Instance.Deserialize(ref reader, options);
                    break;
                default:
                    // Skips one element whole, nested content included, keeping i in step with the
                    // reader.
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        reader.Depth--;
        return value;
    }
}
