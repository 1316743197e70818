/*
 * Converts one point of a snake, two coordinates and an angle, to and from a three-element array
 * of signed integers. The values are copied without any range check of their own, because other
 * formatters nest this record with different meanings: MovesReconciliationFormatter, for one,
 * passes differences between heads through it.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="SnakePart"/> as an array of 3 elements (value record: nil is a decoding error).</summary>
public sealed class SnakePartFormatter : IMessagePackFormatter<SnakePart>
{
    public static readonly SnakePartFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SnakePart value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(3);
        writer.Write(value.X);
        writer.Write(value.Y);
        writer.Write(value.Angle);
    }

    public SnakePart Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // Consumes the token only when it is nil; otherwise the reader stays put and the header is
        // read next.
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(SnakePart);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    // Signed reads are needed, as both coordinates and deltas can be negative.
                    value.X = reader.ReadInt32();
                    break;
                case 1:
                    value.Y = reader.ReadInt32();
                    break;
                case 2:
                    value.Angle = reader.ReadInt32();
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
