/*
 * Writes and reads one Food by position: the element index alone decides the field, since no names
 * are on the wire. Serialize and the switch in Deserialize must therefore keep the same order.
 * Reading rejects nil, takes one nesting level, fills a default value, skips elements it has no
 * field for and gives the level back.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="Food"/> as an array of 6 elements (value record: nil is a decoding error).</summary>
public sealed class FoodFormatter : IMessagePackFormatter<Food>
{
    public static readonly FoodFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, Food value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(6);
        writer.Write(value.Id);
        writer.Write(value.X);
        writer.Write(value.Y);
        writer.Write(value.Energy);
        writer.Write(value.Sector);
        writer.Write(value.IsNew);
    }

    public Food Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(Food);
        // The header's count drives the loop, not the six known fields: with a count of 4 it stops
        // after Energy, leaving Sector 0 and IsNew false; with 7 the last element goes to Skip.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadUInt32();
                    break;
                case 1:
                    value.X = reader.ReadInt32();
                    break;
                case 2:
                    value.Y = reader.ReadInt32();
                    break;
                case 3:
                    value.Energy = reader.ReadInt32();
                    break;
                case 4:
                    value.Sector = reader.ReadUInt32();
                    break;
                case 5:
                    value.IsNew = reader.ReadBoolean();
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
