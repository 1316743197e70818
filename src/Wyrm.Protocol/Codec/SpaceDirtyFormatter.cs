using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="SpaceDirty"/> as an array of 7 elements (reference record: nil stands for an absent record).</summary>
public sealed class SpaceDirtyFormatter : IMessagePackFormatter<SpaceDirty?>
{
    public static readonly SpaceDirtyFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, SpaceDirty? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(7);
        ContainerFormatters.SnakePositions.Serialize(ref writer, value._Snakes, options);
        UInt32ArrayFormatter.Instance.Serialize(ref writer, value.FoodIds, options);
        writer.Write(value.SnapshotId);
        writer.Write(value.ClientSnapshotId);
        ContainerFormatters.SnakeSnapshots.Serialize(ref writer, value.Snapshot, options);
        writer.Write(value.ThreadId);
        writer.Write(value.Debug);
    }

    public SpaceDirty? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = new SpaceDirty();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value._Snakes = ContainerFormatters.SnakePositions.Deserialize(ref reader, options);
                    break;
                case 1:
                    value.FoodIds = UInt32ArrayFormatter.Instance.Deserialize(ref reader, options);
                    break;
                case 2:
                    value.SnapshotId = reader.ReadUInt32();
                    break;
                case 3:
                    value.ClientSnapshotId = reader.ReadUInt32();
                    break;
                case 4:
                    value.Snapshot = ContainerFormatters.SnakeSnapshots.Deserialize(ref reader, options);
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
        if (!value.BuildSnakes(options.Security.GetEqualityComparer<uint>()))
        {
            throw new MessageCodecException("SpaceDirty names one snake twice");
        }

        return value;
    }
}
