using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Wyrm.Protocol.Codec;

/// <summary>{uint32: T}: nil for an absent map; a key given twice is a decoding error.</summary>
public sealed class UInt32MapFormatter<T> : IMessagePackFormatter<Dictionary<uint, T>?>
{
    public static readonly UInt32MapFormatter<T> Instance = new();

    // Records through their own codec from the registry, strings and integers through the standard ones.
    private static readonly IMessagePackFormatter<T> Element =
        GeneratedResolver.Instance.GetFormatter<T>() ?? StandardResolver.Instance.GetFormatterWithVerify<T>();

    // Writing is the format's own map codec, which finds the element codec through the options' registry.
    private static readonly DictionaryFormatter<uint, T> Writer = new();

    public void Serialize(ref MessagePackWriter writer, Dictionary<uint, T>? value, MessagePackSerializerOptions options) =>
        Writer.Serialize(ref writer, value, options);

    public Dictionary<uint, T>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadMapCount(ref reader);

        // The keys come from the network: the security settings' comparer resists crafted hash collisions.
        var map = new Dictionary<uint, T>(count, options.Security.GetEqualityComparer<uint>());
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadUInt32();
            var item = Element.Deserialize(ref reader, options);
            if (!map.TryAdd(key, item))
            {
                throw new MessageCodecException($"map key {key} occurs twice");
            }
        }

        reader.Depth--;
        return map;
    }

    /// <summary>
    /// Reads the map into <paramref name="spare"/>, cleared first (made anew when absent or holding another
    /// comparer); returns it, or null for a nil map, in which case <paramref name="spare"/> is left as it is.
    /// </summary>
    public Dictionary<uint, T>? DeserializeInto(ref MessagePackReader reader, ref Dictionary<uint, T>? spare, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadMapCount(ref reader);
        var comparer = options.Security.GetEqualityComparer<uint>();
        var map = spare;
        if (map is null || !ReferenceEquals(map.Comparer, comparer))
        {
            map = spare = new Dictionary<uint, T>(count, comparer);
        }
        else
        {
            map.Clear();
            map.EnsureCapacity(count);
        }

        var element = Element;
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadUInt32();
            var item = element.Deserialize(ref reader, options);
            if (!map.TryAdd(key, item))
            {
                throw new MessageCodecException($"map key {key} occurs twice");
            }
        }

        reader.Depth--;
        return map;
    }
}
