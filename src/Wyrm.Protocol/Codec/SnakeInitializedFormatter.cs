/*
 * Converts the message that describes a newly started snake to and from a four-element array. The
 * order is snake id, parts, snapshot id, energy: here the parts come before the snapshot id, the
 * reverse of SnakeInPvsFormatter. The parts go through the shared list formatter, which keeps a
 * null list as nil.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="SnakeInitialized"/> as an array of 4 elements (value record: nil is a decoding error).</summary>
public sealed class SnakeInitializedFormatter : IMessagePackFormatter<SnakeInitialized>
{
    public static readonly SnakeInitializedFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SnakeInitialized value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(4);
        writer.Write(value.SnakeId);
        ContainerFormatters.SnakeParts.Serialize(ref writer, value.Parts, options);
        writer.Write(value.SnapshotId);
        writer.Write(value.Energy);
    }

    public SnakeInitialized Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(SnakeInitialized);
        // Driven by the count received: two elements give the id and the parts, with SnapshotId
        // and Energy left at 0.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.SnakeId = reader.ReadUInt32();
                    break;
                case 1:
                    value.Parts = ContainerFormatters.SnakeParts.Deserialize(ref reader, options);
                    break;
                case 2:
                    value.SnapshotId = reader.ReadUInt32();
                    break;
                case 3:
                    value.Energy = reader.ReadUInt32();
                    break;
                default:
                    // Consumes one whole element, nested contents included, so the reader stays in
                    // step with the array.
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        reader.Depth--;
        return value;
    }
}
