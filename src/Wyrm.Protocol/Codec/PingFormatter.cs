/*
 * Converts a ping, a single unsigned 64-bit start value, to and from a one-element array. The
 * array wrapper lets Deserialize go by the count on the wire: with no elements Start stays 0, and
 * elements beyond the first are skipped.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="Ping"/> as an array of 1 element (value record: nil is a decoding error).</summary>
public sealed class PingFormatter : IMessagePackFormatter<Ping>
{
    public static readonly PingFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, Ping value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(1);
        writer.Write(value.Start);
    }

    public Ping Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(Ping);
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Start = reader.ReadUInt64();
                    break;
                default:
                    // An unknown element must still be consumed, or whatever follows this record
                    // would be read from the wrong place.
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        reader.Depth--;
        return value;
    }
}
