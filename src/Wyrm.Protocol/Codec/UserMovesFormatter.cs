/*
 * Encodes and decodes UserMoves: three integers followed by a list of moves and a list of threads,
 * either of which may be nil or hold nil elements. Serialize reserves one span for the worst case
 * and fills it through SpanWriter. Deserialize returns a new record and hands the lists to
 * ContainerFormatters, while Read refills a record the caller supplies, drawing lists and elements
 * from its SpareMoves and SpareThreads. The three paths must agree on element order.
 */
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
    /// <summary>
    /// These bounds must grow with any field added to the writes in Serialize, because they decide
    /// how much room is reserved.
    /// </summary>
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
        // An upper bound: three headers cover the record and its two lists, and three integers its
        // own fields. Two moves and one thread add 2 * MaxMove + MaxThread. A nil list or element
        // is one byte and fits in the room counted for its header.
        var room = (3 * SpanWriter.MaxHeader) + (3 * SpanWriter.MaxInt32)
            + ((moves?.Count ?? 0) * MaxMove)
            + ((threads?.Count ?? 0) * MaxThread);
        var span = new SpanWriter(writer.GetSpan(room));
        span.WriteRecordHeader(5);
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
            // Walks the list's backing array directly, so the list must not gain or lose elements
            // during the loop.
            foreach (var move in CollectionsMarshal.AsSpan(moves))
            {
                if (move is null)
                {
                    span.WriteNil();
                    continue;
                }

                // Repeats the element layout of UserMoveFormatter, so a change to a move's fields
                // has to be made there, here, in ReadMoves and in MaxMove.
                span.WriteRecordHeader(3);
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

                span.WriteRecordHeader(2);
                span.Write(thread.Id);
                span.Write(thread.SnapshotId);
            }
        }

        // Only now do the bytes become part of the output, and only those written, not the whole
        // room reserved.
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
                    // Passing options on keeps the nested reads under the same security settings
                    // as this record.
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

    /// <summary>
    /// Reads a non-nil record straight from a contiguous frame body into <paramref name="value"/>, reusing the
    /// lists and the move and thread records an earlier read left in it. Every field is reset first, so one
    /// absent from the frame reads as its default.
    /// </summary>
    internal static void Read(ReadOnlyMemory<byte> body, UserMoves value)
    {
        var reader = new SpanReader(body);
        // Checked before the resets, so a nil body leaves the caller's record as it was. Nil is an
        // error here because the method fills an existing object and has no null to return.
        if (reader.TryReadNil())
        {
            throw new MessageCodecException("the UserMoves record is nil");
        }

        value.LastProcessedServerMoveId = 0;
        value.SnakeId = 0;
        value.MaxMoveId = 0;
        // Drops only the visible references; the lists themselves stay in SpareMoves and
        // SpareThreads for the reads below.
        value.Moves = null;
        value.Threads = null;
        var count = reader.ReadRecordHeader();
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
                    // Moves becomes the same list object as SpareMoves, so a caller that holds on
                    // to it will see it overwritten by the next Read into this record.
                    value.Moves = ReadMoves(ref reader, ref value.SpareMoves);
                    break;
                case 4:
                    value.Threads = ReadThreads(ref reader, ref value.SpareThreads);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
    }

    private static List<UserMove?>? ReadMoves(ref SpanReader reader, ref List<UserMove?>? spare)
    {
        // Returns before touching the spare, so its list and records remain for a later frame that
        // has moves.
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayCount();
        // The elements of the previous read are overwritten in place, slot by slot.
        var list = spare ??= new List<UserMove?>(count);
        list.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            if (reader.TryReadNil())
            {
                // Stores null over any record in this slot, so a later read that needs the slot
                // has to allocate again.
                Put(list, i, null);
                continue;
            }

            // Reuses the record in this slot when there is one. If the last read left one move and
            // this frame has three, slot 0 is reused and slots 1 and 2 get new records.
            var move = (i < list.Count ? list[i] : null) ?? new UserMove();
            move.Id = 0;
            move.Direction = default;
            move.IsBoosted = false;
            // Not a wire field, but a reused record would otherwise keep the value from its
            // earlier use.
            move.pointIndex = 0;
            var fields = reader.ReadRecordHeader();
            for (var f = 0; f < fields; f++)
            {
                switch (f)
                {
                    case 0:
                        move.Id = reader.ReadUInt32();
                        break;
                    case 1:
                        move.Direction = (Direction)reader.ReadByte();
                        break;
                    case 2:
                        move.IsBoosted = reader.ReadBoolean();
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            Put(list, i, move);
        }

        // Cuts off what a longer earlier read left behind: with 5 old elements and a count of 3 it
        // removes 2 from index 3. The loop has filled every slot below count, so the length is
        // never negative.
        list.RemoveRange(count, list.Count - count);
        return list;
    }

    private static List<Thread?>? ReadThreads(ref SpanReader reader, ref List<Thread?>? spare)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayCount();
        // The elements of the previous read are overwritten in place, slot by slot.
        var list = spare ??= new List<Thread?>(count);
        // Grows the backing array at most once, before the loop, when the reused list is too small
        // for this frame.
        list.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            if (reader.TryReadNil())
            {
                Put(list, i, null);
                continue;
            }

            var thread = (i < list.Count ? list[i] : null) ?? new Thread();
            // Cleared because a header with fewer than two fields would leave the previous frame's
            // values in a reused record.
            thread.Id = 0;
            thread.SnapshotId = 0;
            var fields = reader.ReadRecordHeader();
            for (var f = 0; f < fields; f++)
            {
                switch (f)
                {
                    case 0:
                        thread.Id = reader.ReadUInt32();
                        break;
                    case 1:
                        thread.SnapshotId = reader.ReadUInt32();
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            Put(list, i, thread);
        }

        // Trims to this frame's count; the thread records removed here are no longer available for
        // reuse.
        list.RemoveRange(count, list.Count - count);
        return list;
    }

    /// <summary>
    /// Overwrites a slot or appends one. Callers go through indexes upward from 0 without gaps, so
    /// an index not below Count equals Count and Add lands in the right place.
    /// </summary>
    private static void Put<T>(List<T?> list, int index, T? item)
        where T : class
    {
        if (index < list.Count)
        {
            list[index] = item;
        }
        else
        {
            list.Add(item);
        }
    }
}
