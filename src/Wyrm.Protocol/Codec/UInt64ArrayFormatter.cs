using MessagePack;
using MessagePack.Formatters;

namespace Wyrm.Protocol.Codec;

/// <summary>[uint64]: nil for an absent array.</summary>
public sealed class UInt64ArrayFormatter : IMessagePackFormatter<ulong[]?>
{
    public static readonly UInt64ArrayFormatter Instance = new();

    // Writing is the format's own codec; reading adds the count check before the array is allocated.
    public void Serialize(ref MessagePackWriter writer, ulong[]? value, MessagePackSerializerOptions options) =>
        MessagePack.Formatters.UInt64ArrayFormatter.Instance.Serialize(ref writer, value, options);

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
