/*
 * Converts a snake's appearance to and from a six-element array: head and body ids, two gradients,
 * then two colour lists. Gradients are lists of colour stops and go through the shared list
 * formatter; plain colours are arrays of unsigned integers and go through UInt32ArrayFormatter.
 * SnakeInPvsFormatter nests this record inside its own.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="SnakeProfile"/> as an array of 6 elements (value record: nil is a decoding error).</summary>
public sealed class SnakeProfileFormatter : IMessagePackFormatter<SnakeProfile>
{
    public static readonly SnakeProfileFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SnakeProfile value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(6);
        writer.Write(value.HeadId);
        writer.Write(value.BodyId);
        // The solid gradient comes before the segment gradient, and the colour arrays below keep
        // the same order. Each pair shares a type, so a swap on one side only would decode without
        // error into the wrong fields.
        ContainerFormatters.ColorPositions.Serialize(ref writer, value.SolidGradient, options);
        ContainerFormatters.ColorPositions.Serialize(ref writer, value.SegmentGradient, options);
        UInt32ArrayFormatter.Instance.Serialize(ref writer, value.SolidColors, options);
        UInt32ArrayFormatter.Instance.Serialize(ref writer, value.SegmentColors, options);
    }

    public SnakeProfile Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        // The two gradients and two colour arrays start as null, and remain so for elements the
        // array does not reach.
        var value = default(SnakeProfile);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.HeadId = reader.ReadUInt32();
                    break;
                case 1:
                    value.BodyId = reader.ReadUInt32();
                    break;
                case 2:
                    value.SolidGradient = ContainerFormatters.ColorPositions.Deserialize(ref reader, options);
                    break;
                case 3:
                    value.SegmentGradient = ContainerFormatters.ColorPositions.Deserialize(ref reader, options);
                    break;
                case 4:
                    value.SolidColors = UInt32ArrayFormatter.Instance.Deserialize(ref reader, options);
                    break;
                case 5:
                    value.SegmentColors = UInt32ArrayFormatter.Instance.Deserialize(ref reader, options);
                    break;
                default:
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        // Not reached when a nested read throws, so the depth is restored only after a complete
        // record.
        reader.Depth--;
        return value;
    }
}
