/*
 * Converts the per-frame world update to and from a seven-element array, with two routes in each
 * direction. Serialize normally sizes one span for the whole record and fills it by hand, leaving
 * records with a debug text to SerializeWithWriter. Reading goes through DeserializeInto for a
 * MessagePackReader or Read for a contiguous body. Both reset the target, fill it from the spare
 * containers it owns, and finish by having it index its snakes. All routes must agree on one
 * element order, which is also that of the records nested in it.
 */
using System.Runtime.InteropServices;
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// <see cref="SpaceDirty"/> as an array of 7 elements (reference record: nil stands for an absent record). The
/// message comes every server frame: <see cref="DeserializeInto"/> reads it into a reused record, and writing
/// takes the record's whole room at once.
/// </summary>
public sealed class SpaceDirtyFormatter : IMessagePackFormatter<SpaceDirty?>
{
    public static readonly SpaceDirtyFormatter Instance = new();

    // An entry: header, id, the coordinate's header and three integers, the flag, the energy.
    private const int MaxPosition = SpanWriter.MaxHeader + (5 * SpanWriter.MaxInt32) + SpanWriter.MaxHeader + SpanWriter.MaxBool;

    // A snapshot pair: the key, then the header and six integers.
    private const int MaxSnapshot = SpanWriter.MaxInt32 + SpanWriter.MaxHeader + (6 * SpanWriter.MaxInt32);

    public void Serialize(ref MessagePackWriter writer, SpaceDirty? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        // The span route ends with a fixed nil for Debug and reserves no room for text, so a
        // record that has one must branch off before the room is computed.
        if (value.Debug is not null)
        {
            // A debug text is a developer's aid, never on the game's path: the general writer takes it.
            SerializeWithWriter(ref writer, value, options);
            return;
        }

        var snakes = value._Snakes;
        var foodIds = value.FoodIds;
        var snapshot = value.Snapshot;
        // An upper bound, not the exact size. The headers cover the record, the three containers
        // (or their nils) and the closing nil, with one to spare; the three integers are
        // SnapshotId, ClientSnapshotId and ThreadId. Two snakes, three food ids and no snapshot
        // add 2 * MaxPosition + 3 * MaxInt32. Any element added below must be added here too.
        var room = (6 * SpanWriter.MaxHeader) + (3 * SpanWriter.MaxInt32) + SpanWriter.MaxBool
            + ((snakes?.Count ?? 0) * MaxPosition)
            + ((foodIds?.Length ?? 0) * SpanWriter.MaxInt32)
            + ((snapshot?.Count ?? 0) * MaxSnapshot);
        // Nothing counts as written until the Advance at the end, so the writer itself must not be
        // used in between.
        var span = new SpanWriter(writer.GetSpan(room));
        span.WriteRecordHeader(7);
        if (snakes is null)
        {
            span.WriteNil();
        }
        else
        {
            span.WriteArrayHeader(snakes.Count);
            // Walks the list's own storage by reference to avoid copying each entry; the list must
            // not grow or shrink meanwhile.
            foreach (ref readonly var position in CollectionsMarshal.AsSpan(snakes))
            {
                // The same layout as SnakePositionFormatter with SnakePartFormatter nested in it,
                // written out by hand.
                span.WriteRecordHeader(4);
                span.Write(position.Id);
                span.WriteRecordHeader(3);
                span.Write(position.Coord.X);
                span.Write(position.Coord.Y);
                span.Write(position.Coord.Angle);
                span.Write(position.IsAbs);
                span.Write(position.Energy);
            }
        }

        if (foodIds is null)
        {
            span.WriteNil();
        }
        else
        {
            // An empty array is written as a header of 0, which keeps it distinct from the nil of
            // a null one.
            span.WriteArrayHeader(foodIds.Length);
            foreach (var id in foodIds)
            {
                span.Write(id);
            }
        }

        span.Write(value.SnapshotId);
        span.Write(value.ClientSnapshotId);
        if (snapshot is null)
        {
            span.WriteNil();
        }
        else
        {
            span.WriteMapHeader(snapshot.Count);
            foreach (var (key, entry) in snapshot)
            {
                // The key is written separately from the entry's own Id and SnakeId, and nothing
                // here checks that they agree.
                span.Write(key);
                span.WriteRecordHeader(6);
                span.Write(entry.X);
                span.Write(entry.Y);
                span.Write(entry.Angle);
                span.Write(entry.Energy);
                span.Write(entry.Id);
                span.Write(entry.SnakeId);
            }
        }

        span.Write(value.ThreadId);
        // The seventh element, Debug, known to be null on this route.
        span.WriteNil();
        // Commits the bytes really used; the unused rest of the reserved room goes back to the
        // writer.
        writer.Advance(span.Written);
    }

    public SpaceDirty? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // A new record has no spare containers, so the result shares nothing with an earlier
        // message, at the price of fresh allocations.
        var value = new SpaceDirty();
        DeserializeInto(ref reader, value, options);
        return value;
    }

    /// <summary>
    /// Reads a non-nil record into <paramref name="value"/>, reusing the lists and maps an earlier read left in
    /// it. Every field is reset first, so one absent from the frame reads as its default, never as the earlier
    /// message's value. After a fault the record's contents are unspecified until the next read.
    /// </summary>
    /// <exception cref="MessageCodecException">The record is nil or malformed, or names one snake twice.</exception>
    public void DeserializeInto(ref MessagePackReader reader, SpaceDirty value, MessagePackSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(value);
        // There is a record to fill but no way to return null, so nil is a fault here. It is
        // thrown before Reset, which leaves the earlier contents untouched.
        if (reader.TryReadNil())
        {
            throw new MessageCodecException("the SpaceDirty record is nil");
        }

        // Needed because the loop assigns only the elements present: after a full frame, a
        // two-element one would otherwise keep the old snapshot and ids.
        value.Reset();
        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    // The list is returned into the live field and also kept in the spare one. A
                    // nil array makes _Snakes null while the spare waits for a later frame. Code
                    // that holds on to this list sees it cleared and refilled by the next read
                    // into the same record.
                    value._Snakes = ContainerFormatters.SnakePositions.DeserializeInto(ref reader, ref value.SpareSnakeList, options);
                    break;
                case 1:
                    value.FoodIds = UInt32ArrayFormatter.Instance.DeserializeInto(ref reader, ref value.SpareFoodIds);
                    break;
                case 2:
                    value.SnapshotId = reader.ReadUInt32();
                    break;
                case 3:
                    value.ClientSnapshotId = reader.ReadUInt32();
                    break;
                case 4:
                    value.Snapshot = ContainerFormatters.SnakeSnapshots.DeserializeInto(ref reader, ref value.SpareSnapshot, options);
                    break;
                case 5:
                    value.ThreadId = reader.ReadUInt32();
                    break;
                case 6:
                    value.Debug = reader.ReadString();
                    break;
                default:
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        reader.Depth--;
        // Runs after the loop because it works on the completed list. It returns false when an id
        // repeats, which is reported as a malformed message. The comparer comes from the options,
        // so their security setting decides how the ids are hashed.
        if (!value.BuildSnakesInPlace(options.Security.GetEqualityComparer<uint>()))
        {
            throw new MessageCodecException("SpaceDirty names one snake twice");
        }
    }

    /// <summary>
    /// Reads a non-nil record straight from a contiguous frame body into <paramref name="value"/>, as
    /// <see cref="DeserializeInto"/> does; the maps are keyed with the seeded comparer.
    /// </summary>
    internal static void Read(ReadOnlyMemory<byte> body, SpaceDirty value)
    {
        // Works on a SpanReader, which takes no serializer options; that is why the nested records
        // are read by the private methods below and not by their formatters.
        var reader = new SpanReader(body);
        if (reader.TryReadNil())
        {
            throw new MessageCodecException("the SpaceDirty record is nil");
        }

        value.Reset();
        var count = reader.ReadRecordHeader();
        // The same index-to-field mapping as in DeserializeInto; the two switches have to be
        // changed together.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value._Snakes = ReadPositions(ref reader, ref value.SpareSnakeList);
                    break;
                case 1:
                    value.FoodIds = ReadFoodIds(ref reader, ref value.SpareFoodIds);
                    break;
                case 2:
                    value.SnapshotId = reader.ReadUInt32();
                    break;
                case 3:
                    value.ClientSnapshotId = reader.ReadUInt32();
                    break;
                case 4:
                    value.Snapshot = ReadSnapshot(ref reader, ref value.SpareSnapshot);
                    break;
                case 5:
                    value.ThreadId = reader.ReadUInt32();
                    break;
                case 6:
                    value.Debug = reader.ReadString();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        // The fixed comparer matches the one ReadSnapshot demands, so repeated reads through this
        // method keep the same kind of map.
        if (!value.BuildSnakesInPlace(SeededUInt32Comparer.Instance))
        {
            throw new MessageCodecException("SpaceDirty names one snake twice");
        }
    }

    private static List<SnakePosition>? ReadPositions(ref SpanReader reader, ref List<SnakePosition>? spare)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayCount();
        // The first read creates the list at the size needed and stores it as the spare; later
        // reads empty it and keep its capacity. After frames of 50 and then 20 snakes, the second
        // needs no new storage.
        var list = spare ??= new List<SnakePosition>(count);
        list.Clear();
        list.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(ReadPosition(ref reader));
        }

        return list;
    }

    private static SnakePosition ReadPosition(ref SpanReader reader)
    {
        // An entry is a value record, so a nil inside the list fails the message, although a nil
        // in place of the whole list is allowed.
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        var count = reader.ReadRecordHeader();
        var value = default(SnakePosition);
        // Follows SnakePositionFormatter: missing trailing elements stay at their defaults and
        // surplus ones are skipped.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadUInt32();
                    break;
                case 1:
                    value.Coord = ReadPart(ref reader);
                    break;
                case 2:
                    value.IsAbs = reader.ReadBoolean();
                    break;
                case 3:
                    value.Energy = reader.ReadInt32();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return value;
    }

    private static SnakePart ReadPart(ref SpanReader reader)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        var count = reader.ReadRecordHeader();
        var value = default(SnakePart);
        // Has to match the order in SnakePartFormatter, since the same bytes may be read by
        // either.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.X = reader.ReadInt32();
                    break;
                case 1:
                    value.Y = reader.ReadInt32();
                    break;
                case 2:
                    value.Angle = reader.ReadInt32();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return value;
    }

    private static uint[]? ReadFoodIds(ref SpanReader reader, ref uint[]? spare)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayCount();
        // Returns an empty array without touching the spare, so one empty frame does not cost the
        // buffer. With counts 3, 0, 3 the third read reuses the array of the first.
        if (count == 0)
        {
            return [];
        }

        // An array's length is part of its meaning to the caller, so the spare is reused only on
        // an exact match. Counts 3, 4, 3 allocate each time, as each new array replaces the spare.
        var array = spare is { } reused && reused.Length == count ? reused : (spare = new uint[count]);
        for (var i = 0; i < count; i++)
        {
            array[i] = reader.ReadUInt32();
        }

        return array;
    }

    private static Dictionary<uint, SnakeSnapshot>? ReadSnapshot(ref SpanReader reader, ref Dictionary<uint, SnakeSnapshot>? spare)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadMapCount();
        var map = spare;
        // A dictionary's comparer is fixed when it is created. The spare may come from
        // DeserializeInto, which can have used another comparer, so such a map is replaced and not
        // merely cleared.
        if (map is null || !ReferenceEquals(map.Comparer, SeededUInt32Comparer.Instance))
        {
            map = spare = new Dictionary<uint, SnakeSnapshot>(count, SeededUInt32Comparer.Instance);
        }
        else
        {
            map.Clear();
            map.EnsureCapacity(count);
        }

        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadUInt32();
            // The entry is read as an argument, before TryAdd looks at the key, so key and value
            // are consumed in wire order. A repeated key is an error; it neither overwrites the
            // first entry nor is ignored.
            if (!map.TryAdd(key, ReadSnapshotEntry(ref reader)))
            {
                throw new MessageCodecException($"map key {key} occurs twice");
            }
        }

        return map;
    }

    private static SnakeSnapshot ReadSnapshotEntry(ref SpanReader reader)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        var count = reader.ReadRecordHeader();
        var value = default(SnakeSnapshot);
        // The order is X, Y, Angle, Energy, Id, SnakeId, as Serialize writes it. The first four
        // are signed and the two ids unsigned, so a negative id is refused while a negative energy
        // is not.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.X = reader.ReadInt32();
                    break;
                case 1:
                    value.Y = reader.ReadInt32();
                    break;
                case 2:
                    value.Angle = reader.ReadInt32();
                    break;
                case 3:
                    value.Energy = reader.ReadInt32();
                    break;
                case 4:
                    value.Id = reader.ReadUInt32();
                    break;
                case 5:
                    value.SnakeId = reader.ReadUInt32();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return value;
    }

    private static void SerializeWithWriter(ref MessagePackWriter writer, SpaceDirty value, MessagePackSerializerOptions options)
    {
        // Produces the same seven elements in the same order as the span route, but lets the
        // writer grow its buffer as needed, so a text of any length fits. A field added to one
        // route must be added to the other.
        writer.WriteArrayHeader(7);
        ContainerFormatters.SnakePositions.Serialize(ref writer, value._Snakes, options);
        UInt32ArrayFormatter.Instance.Serialize(ref writer, value.FoodIds, options);
        writer.Write(value.SnapshotId);
        writer.Write(value.ClientSnapshotId);
        ContainerFormatters.SnakeSnapshots.Serialize(ref writer, value.Snapshot, options);
        writer.Write(value.ThreadId);
        writer.Write(value.Debug);
    }
}
