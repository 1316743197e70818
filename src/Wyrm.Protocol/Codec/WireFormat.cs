using MessagePack;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// Guarded building blocks shared by the formatters. Every count read from the wire is checked against the
/// bytes left before anything is allocated for it, since each element takes at least one byte.
/// </summary>
public static class WireFormat
{
    /// <summary>Reads an array header whose count the remaining bytes can hold.</summary>
    public static int ReadArrayCount(ref MessagePackReader reader)
    {
        var count = reader.ReadArrayHeader();
        if (count > Remaining(ref reader))
        {
            throw new MessageCodecException($"array of {count} elements is longer than the bytes left");
        }

        return count;
    }

    /// <summary>
    /// Reads the array header of a record. A record allocates nothing by its count (extra elements are
    /// skipped one by one), so the reader's own check that each element has at least one byte left is enough.
    /// </summary>
    public static int ReadRecordHeader(ref MessagePackReader reader) => reader.ReadArrayHeader();

    /// <summary>Reads a map header whose count of pairs the remaining bytes can hold.</summary>
    public static int ReadMapCount(ref MessagePackReader reader)
    {
        var count = reader.ReadMapHeader();
        if (2L * count > Remaining(ref reader))
        {
            throw new MessageCodecException($"map of {count} entries is longer than the bytes left");
        }

        return count;
    }

    /// <summary>
    /// Skips one value whole, nested arrays and maps included. Iterative, so a deeply nested value that a
    /// newer server adds to a record cannot exhaust the stack.
    /// </summary>
    public static void Skip(ref MessagePackReader reader)
    {
        long pending = 1;
        while (pending > 0)
        {
            pending--;
            switch (reader.NextMessagePackType)
            {
                case MessagePackType.Array:
                    pending += ReadArrayCount(ref reader);
                    break;
                case MessagePackType.Map:
                    pending += 2L * ReadMapCount(ref reader);
                    break;
                case MessagePackType.Unknown:
                    throw new MessageCodecException($"invalid MessagePack code 0x{reader.NextCode:X2}");
                default:
                    reader.Skip();
                    break;
            }
        }
    }

    /// <summary>Reads a uint8 as a <see cref="Records.Direction"/>; any byte value is kept.</summary>
    public static Records.Direction ReadDirection(ref MessagePackReader reader) => (Records.Direction)reader.ReadByte();

    private static long Remaining(ref MessagePackReader reader) => reader.Sequence.Length - reader.Consumed;
}
