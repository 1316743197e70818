/*
 * Maps a Thread to a positional array, Id first and SnapshotId second, so the order in Serialize
 * and the case numbers in Deserialize must change together.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="Thread"/> as an array of 2 elements (reference record: nil stands for an absent record).</summary>
public sealed class ThreadFormatter : IMessagePackFormatter<Thread?>
{
    public static readonly ThreadFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, Thread? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(2);
        writer.Write(value.Id);
        writer.Write(value.SnapshotId);
    }

    public Thread? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // Counts one more nesting level against the security limit; the decrement at the end pairs
        // with it, so sibling records don't add up.
        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = new Thread();
        // The sender's count drives the loop: with 1, SnapshotId keeps its initial value; with 3,
        // the third element is skipped so the reader ends after the record.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadUInt32();
                    break;
                case 1:
                    value.SnapshotId = reader.ReadUInt32();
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
