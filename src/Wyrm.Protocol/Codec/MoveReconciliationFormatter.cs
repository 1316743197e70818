/*
 * Converts one move to and from a five-element MessagePack array in which an element's index
 * decides its field. The head is a nested record handled by SnakePartFormatter, and nil maps to
 * null in both directions. Heads are copied exactly as they stand: the delta coding used inside a
 * list of moves belongs to MovesReconciliationFormatter, which writes these same five elements
 * itself, so the two layouts must change together.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="MoveReconciliation"/> as an array of 5 elements (reference record: nil stands for an absent record).</summary>
public sealed class MoveReconciliationFormatter : IMessagePackFormatter<MoveReconciliation?>
{
    public static readonly MoveReconciliationFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, MoveReconciliation? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(5);
        writer.Write(value.Id);
        writer.Write((byte)value.Direction);
        writer.Write(value.IsBoosted);
        writer.Write(value.IsGenerated);
        SnakePartFormatter.Instance.Serialize(ref writer, value.Head, options);
    }

    public MoveReconciliation? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // Counts one more level of nesting and throws past the configured limit; the decrement
        // after the loop gives the level back.
        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = new MoveReconciliation();
        // The loop runs to the count on the wire, not to 5, so a shorter array leaves the last
        // fields at their initial values.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadUInt32();
                    break;
                case 1:
                    value.Direction = WireFormat.ReadDirection(ref reader);
                    break;
                case 2:
                    value.IsBoosted = reader.ReadBoolean();
                    break;
                case 3:
                    value.IsGenerated = reader.ReadBoolean();
                    break;
                case 4:
                    value.Head = SnakePartFormatter.Instance.Deserialize(ref reader, options);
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
