/*
 * Converts a batch of acknowledged moves, with the snake's totals, to and from a five-element
 * array. In memory each move holds an absolute head, while on the wire only the first does and
 * each later one holds the difference from the move before. Serialize does the subtraction in
 * WriteDeltaCodedMoves; Deserialize reads the moves raw, sums them in AccumulateHeads and then has
 * the record build its own index through BuildMoves.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="MovesReconciliation"/> as an array of 5 elements (value record: nil is a decoding error).</summary>
public sealed class MovesReconciliationFormatter : IMessagePackFormatter<MovesReconciliation>
{
    public static readonly MovesReconciliationFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, MovesReconciliation value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(5);
        WriteDeltaCodedMoves(ref writer, value._Moves, options);
        writer.Write(value.MaxReceivedMoveId);
        writer.Write(value.SnakeId);
        writer.Write(value.Energy);
        writer.Write(value.Length);
    }

    public MovesReconciliation Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // A value record cannot be returned as null, so a nil here is a fault and not an absent
        // record.
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(MovesReconciliation);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    // The heads in this list are still deltas until AccumulateHeads has run over
                    // it.
                    value._Moves = ContainerFormatters.Moves.Deserialize(ref reader, options);
                    break;
                case 1:
                    value.MaxReceivedMoveId = reader.ReadUInt32();
                    break;
                case 2:
                    value.SnakeId = reader.ReadUInt32();
                    break;
                case 3:
                    value.Energy = reader.ReadUInt32();
                    break;
                case 4:
                    value.Length = reader.ReadUInt32();
                    break;
                default:
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        reader.Depth--;
        // Summing comes before BuildMoves so that an absent move is rejected first and the index
        // is built over finished heads. It must run once only, since a second pass would add the
        // previous heads again.
        AccumulateHeads(value._Moves);
        if (!value.BuildMoves())
        {
            throw new MessageCodecException("MovesReconciliation names one move twice");
        }

        return value;
    }

    // After the first element each head is a delta against the head before it; from here on they are absolute.
    private static void AccumulateHeads(List<MoveReconciliation>? moves)
    {
        if (moves is null)
        {
            return;
        }

        var previous = default(SnakePart);
        for (var i = 0; i < moves.Count; i++)
        {
            var move = moves[i] ?? throw new MessageCodecException("MovesReconciliation holds an absent move");
            if (i > 0)
            {
                // Wire values 100, 10, -5 for X become 100, 110, 105. The addition wraps on
                // overflow, which undoes the wrap of the writer's subtraction exactly.
                move.Head.X = unchecked(move.Head.X + previous.X);
                move.Head.Y = unchecked(move.Head.Y + previous.Y);
                move.Head.Angle = unchecked(move.Head.Angle + previous.Angle);
            }

            // Taken after the sum, so the next delta is added to an absolute head and not to a raw
            // one.
            previous = move.Head;
        }
    }

    // The writer's side of AccumulateHeads: the record keeps absolute heads, the wire carries deltas.
    private static void WriteDeltaCodedMoves(ref MessagePackWriter writer, List<MoveReconciliation>? moves, MessagePackSerializerOptions options)
    {
        if (moves is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(moves.Count);
        var previous = default(SnakePart);
        for (var i = 0; i < moves.Count; i++)
        {
            // A delta needs a head on each side, so a null move stops the write; the array header
            // is already out by then.
            var move = moves[i] ?? throw new ArgumentException("MovesReconciliation holds an absent move", nameof(moves));
            var head = move.Head;
            // The difference goes into a new SnakePart because changing move.Head would corrupt
            // the caller's record. X values 100, 110, 105 are written as 100, 10, -5; from
            // int.MaxValue to int.MinValue the wrapped delta is 1.
            var coded = i == 0
                ? head
                : new SnakePart
                {
                    X = unchecked(head.X - previous.X),
                    Y = unchecked(head.Y - previous.Y),
                    Angle = unchecked(head.Angle - previous.Angle),
                };
            // Repeats the element order of MoveReconciliationFormatter, which cannot be called
            // here because it would write the absolute head.
            writer.WriteArrayHeader(5);
            writer.Write(move.Id);
            writer.Write((byte)move.Direction);
            writer.Write(move.IsBoosted);
            writer.Write(move.IsGenerated);
            SnakePartFormatter.Instance.Serialize(ref writer, coded, options);
            previous = head;
        }
    }
}
