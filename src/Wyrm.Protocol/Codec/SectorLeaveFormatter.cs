/*
 * Converts a sector-leave message to and from a one-element array whose element is itself an array
 * of 64-bit ids. UInt64ArrayFormatter does the inner array in both directions, so this code deals
 * only with the outer record: its header, its depth and any surplus elements.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="SectorLeave"/> as an array of 1 element (value record: nil is a decoding error).</summary>
public sealed class SectorLeaveFormatter : IMessagePackFormatter<SectorLeave>
{
    public static readonly SectorLeaveFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SectorLeave value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(1);
        UInt64ArrayFormatter.Instance.Serialize(ref writer, value.Ids, options);
    }

    public SectorLeave Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        // Ids starts as null and stays so when the record arrives with no elements, so a reader of
        // the message must allow for a null array.
        var value = default(SectorLeave);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Ids = UInt64ArrayFormatter.Instance.Deserialize(ref reader, options);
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
