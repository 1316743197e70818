using MessagePack;
using MessagePack.Formatters;

namespace Wyrm.Protocol.Codec;

/// <summary>[uint64]: nil for an absent array.</summary>
public sealed class UInt64ArrayFormatter : IMessagePackFormatter<ulong[]?>
{
    public static readonly UInt64ArrayFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, ulong[]? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(value.Length);
        foreach (var item in value)
        {
            writer.Write(item);
        }
    }

    public ulong[]? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = WireFormat.ReadArrayCount(ref reader);
        var array = count == 0 ? [] : new ulong[count];
        for (var i = 0; i < count; i++)
        {
            array[i] = reader.ReadUInt64();
        }

        return array;
    }
}
