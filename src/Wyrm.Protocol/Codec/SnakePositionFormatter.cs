/*
 * Converts one snake's position entry to and from a four-element array, with the coordinate as a
 * nested record from SnakePartFormatter. SpaceDirtyFormatter writes and reads this same layout by
 * hand on its faster paths, so a change of order, type or count here has to be made there too.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="SnakePosition"/> as an array of 4 elements (value record: nil is a decoding error).</summary>
public sealed class SnakePositionFormatter : IMessagePackFormatter<SnakePosition>
{
    public static readonly SnakePositionFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SnakePosition value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(4);
        writer.Write(value.Id);
        SnakePartFormatter.Instance.Serialize(ref writer, value.Coord, options);
        writer.Write(value.IsAbs);
        writer.Write(value.Energy);
    }

    public SnakePosition Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(SnakePosition);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadUInt32();
                    break;
                case 1:
                    value.Coord = SnakePartFormatter.Instance.Deserialize(ref reader, options);
                    break;
                case 2:
                    // The flag travels beside the coordinate and is only stored; Coord is not
                    // adjusted by it here.
                    value.IsAbs = reader.ReadBoolean();
                    break;
                case 3:
                    // Signed, unlike the energy in SnakeInPvsFormatter, so a negative number is
                    // valid in this record.
                    value.Energy = reader.ReadInt32();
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
