/*
 * Converts the full description of a visible snake to and from a five-element array. The ids and
 * energy are plain unsigned integers, while the body parts go through the shared list formatter
 * and the appearance through SnakeProfileFormatter, each consuming exactly its own nested value.
 * SnakeInitializedFormatter carries similar fields in another order, so the two layouts cannot be
 * exchanged.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="SnakeInPvs"/> as an array of 5 elements (value record: nil is a decoding error).</summary>
public sealed class SnakeInPvsFormatter : IMessagePackFormatter<SnakeInPvs>
{
    public static readonly SnakeInPvsFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SnakeInPvs value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(5);
        writer.Write(value.SnakeId);
        writer.Write(value.SnapshotId);
        ContainerFormatters.SnakeParts.Serialize(ref writer, value.Parts, options);
        SnakeProfileFormatter.Instance.Serialize(ref writer, value.Profile, options);
        writer.Write(value.Energy);
    }

    public SnakeInPvs Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        // Elements missing at the end leave their fields at the default: Parts is then null and
        // Profile is an empty record.
        var value = default(SnakeInPvs);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.SnakeId = reader.ReadUInt32();
                    break;
                case 1:
                    value.SnapshotId = reader.ReadUInt32();
                    break;
                case 2:
                    value.Parts = ContainerFormatters.SnakeParts.Deserialize(ref reader, options);
                    break;
                case 3:
                    // The profile is a value record, so a nil in this place fails the whole
                    // message, whereas a nil part list is read as null.
                    value.Profile = SnakeProfileFormatter.Instance.Deserialize(ref reader, options);
                    break;
                case 4:
                    value.Energy = reader.ReadUInt32();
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
