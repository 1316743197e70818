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
}
