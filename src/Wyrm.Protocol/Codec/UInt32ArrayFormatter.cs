using MessagePack;
using MessagePack.Formatters;

namespace Wyrm.Protocol.Codec;

/// <summary>[uint32]: nil for an absent array.</summary>
public sealed class UInt32ArrayFormatter : IMessagePackFormatter<uint[]?>
{
    public static readonly UInt32ArrayFormatter Instance = new();

    // Writing is the format's own codec; reading adds the count check before the array is allocated.
    public void Serialize(ref MessagePackWriter writer, uint[]? value, MessagePackSerializerOptions options) =>
        MessagePack.Formatters.UInt32ArrayFormatter.Instance.Serialize(ref writer, value, options);

    public uint[]? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = WireFormat.ReadArrayCount(ref reader);
        var array = count == 0 ? [] : new uint[count];
        for (var i = 0; i < count; i++)
        {
            array[i] = reader.ReadUInt32();
        }

        return array;
    }

    /// <summary>
    /// Reads the array into <paramref name="spare"/> when it has the count's length, else into a new array that
    /// becomes the spare; null for a nil array.
    /// </summary>
    public uint[]? DeserializeInto(ref MessagePackReader reader, ref uint[]? spare)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = WireFormat.ReadArrayCount(ref reader);
        if (count == 0)
        {
            return [];
        }

        var array = spare is { } reused && reused.Length == count ? reused : (spare = new uint[count]);
        for (var i = 0; i < count; i++)
        {
            array[i] = reader.ReadUInt32();
        }

        return array;
    }
}
