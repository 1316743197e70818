/*
 * Passes strings straight to the MessagePack writer and reader, and holds no state, so the one
 * shared Instance can serve all callers.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Wyrm.Protocol.Codec;

/// <summary>str: UTF-8, nil for an absent string.</summary>
public sealed class StringFormatter : IMessagePackFormatter<string?>
{
    public static readonly StringFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) => writer.Write(value);

    public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => reader.ReadString();
}
