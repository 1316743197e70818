/*
 * Encodes a FoodInPvs as a one-element wrapper around its food list. The list itself is handled by
 * the shared list codec in ContainerFormatters, so this code deals only with the outer array, its
 * nil check and its nesting level.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="FoodInPvs"/> as an array of 1 element (value record: nil is a decoding error).</summary>
public sealed class FoodInPvsFormatter : IMessagePackFormatter<FoodInPvs>
{
    public static readonly FoodInPvsFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, FoodInPvs value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(1);
        ContainerFormatters.Food.Serialize(ref writer, value.Food, options);
    }

    public FoodInPvs Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        // DepthStep raises reader.Depth and throws past the configured limit. It comes before the
        // list read so that nested data counts from this level, and the decrement at the end must
        // match it.
        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(FoodInPvs);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Food = ContainerFormatters.Food.Deserialize(ref reader, options);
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
