/*
 * Converts one colour stop of a snake's gradient to and from a two-element array: a colour id,
 * then its position. SnakeProfileFormatter reaches such stops through the shared list formatter,
 * once for each of its two gradients.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="SnakeProfileColorPosition"/> as an array of 2 elements (value record: nil is a decoding error).</summary>
public sealed class SnakeProfileColorPositionFormatter : IMessagePackFormatter<SnakeProfileColorPosition>
{
    public static readonly SnakeProfileColorPositionFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SnakeProfileColorPosition value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.ColorId);
        writer.Write(value.Position);
    }

    public SnakeProfileColorPosition Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        // Throws when the nesting limit is passed. As a stop sits inside a list inside a profile,
        // each of those levels counts towards the limit.
        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(SnakeProfileColorPosition);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    // Both elements are unsigned 32-bit integers, so the index alone tells the id
                    // from the position.
                    value.ColorId = reader.ReadUInt32();
                    break;
                case 1:
                    value.Position = reader.ReadUInt32();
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
