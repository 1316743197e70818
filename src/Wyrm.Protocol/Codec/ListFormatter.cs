using System.Runtime.InteropServices;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Wyrm.Protocol.Codec;

/// <summary>[T] for a record T: nil for an absent list, elements through the record's own formatter.</summary>
public sealed class ListFormatter<T> : IMessagePackFormatter<List<T>?>
{
    public static readonly ListFormatter<T> Instance = new();

    // Records through their own codec from the registry, strings and integers through the standard ones.
    private static readonly IMessagePackFormatter<T> Element =
        GeneratedResolver.Instance.GetFormatter<T>() ?? StandardResolver.Instance.GetFormatterWithVerify<T>();

    public void Serialize(ref MessagePackWriter writer, List<T>? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(value.Count);
        var element = Element;
        foreach (var item in CollectionsMarshal.AsSpan(value))
        {
            element.Serialize(ref writer, item, options);
        }
    }

    public List<T>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadArrayCount(ref reader);
        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(Element.Deserialize(ref reader, options));
        }

        reader.Depth--;
        return list;
    }

    /// <summary>
    /// Reads the array into <paramref name="spare"/> (made when absent), which it clears first; returns it,
    /// or null for a nil array, in which case <paramref name="spare"/> is left for the next read.
    /// </summary>
    public List<T>? DeserializeInto(ref MessagePackReader reader, ref List<T>? spare, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadArrayCount(ref reader);
        var list = spare ??= new List<T>(count);
        list.Clear();
        list.EnsureCapacity(count);
        var element = Element;
        for (var i = 0; i < count; i++)
        {
            list.Add(element.Deserialize(ref reader, options));
        }

        reader.Depth--;
        return list;
    }
}
