using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserMoves"/> as an array of 5 elements (reference record: nil stands for an absent record).</summary>
public sealed class UserMovesFormatter : IMessagePackFormatter<UserMoves?>
{
    public static readonly UserMovesFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserMoves? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(5);
        writer.Write(value.LastProcessedServerMoveId);
        writer.Write(value.SnakeId);
        writer.Write(value.MaxMoveId);
        ContainerFormatters.UserMoves.Serialize(ref writer, value.Moves, options);
        ContainerFormatters.Threads.Serialize(ref writer, value.Threads, options);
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
