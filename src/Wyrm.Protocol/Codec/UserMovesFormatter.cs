using System.Runtime.InteropServices;
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// <see cref="UserMoves"/> as an array of 5 elements (reference record: nil stands for an absent record). Sent
/// every frame, so writing takes the record's whole room at once.
/// </summary>
public sealed class UserMovesFormatter : IMessagePackFormatter<UserMoves?>
{
    public static readonly UserMovesFormatter Instance = new();

    // A move: header, id, direction (a uint8 at most two bytes), flag. A thread: header and two integers.
    private const int MaxMove = SpanWriter.MaxHeader + SpanWriter.MaxInt32 + 2 + SpanWriter.MaxBool;
    private const int MaxThread = SpanWriter.MaxHeader + (2 * SpanWriter.MaxInt32);

    public void Serialize(ref MessagePackWriter writer, UserMoves? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        var moves = value.Moves;
        var threads = value.Threads;
        var room = (3 * SpanWriter.MaxHeader) + (3 * SpanWriter.MaxInt32)
            + ((moves?.Count ?? 0) * MaxMove)
            + ((threads?.Count ?? 0) * MaxThread);
        var span = new SpanWriter(writer.GetSpan(room));
        span.WriteArrayHeader(5);
        span.Write(value.LastProcessedServerMoveId);
        span.Write(value.SnakeId);
        span.Write(value.MaxMoveId);
        if (moves is null)
        {
            span.WriteNil();
        }
        else
        {
            span.WriteArrayHeader(moves.Count);
            foreach (var move in CollectionsMarshal.AsSpan(moves))
            {
                if (move is null)
                {
                    span.WriteNil();
                    continue;
                }

                span.WriteArrayHeader(3);
                span.Write(move.Id);
                span.Write((byte)move.Direction);
                span.Write(move.IsBoosted);
            }
        }

        if (threads is null)
        {
            span.WriteNil();
        }
        else
        {
            span.WriteArrayHeader(threads.Count);
            foreach (var thread in CollectionsMarshal.AsSpan(threads))
            {
                if (thread is null)
                {
                    span.WriteNil();
                    continue;
                }

                span.WriteArrayHeader(2);
                span.Write(thread.Id);
                span.Write(thread.SnapshotId);
            }
        }

        writer.Advance(span.Written);
    }

    public UserMoves? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = new UserMoves();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.LastProcessedServerMoveId = reader.ReadUInt32();
                    break;
                case 1:
                    value.SnakeId = reader.ReadUInt32();
                    break;
                case 2:
                    value.MaxMoveId = reader.ReadUInt32();
                    break;
                case 3:
                    value.Moves = ContainerFormatters.UserMoves.Deserialize(ref reader, options);
                    break;
                case 4:
                    value.Threads = ContainerFormatters.Threads.Deserialize(ref reader, options);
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
