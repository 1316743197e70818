/*
 * Converts a pong to and from a two-element array holding the start value and then the processing
 * time. Both are signed 64-bit integers, unlike the unsigned start in PingFormatter, so negative
 * values are accepted here.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="Pong"/> as an array of 2 elements (value record: nil is a decoding error).</summary>
public sealed class PongFormatter : IMessagePackFormatter<Pong>
{
    public static readonly PongFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, Pong value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write(value.Start);
        writer.Write(value.ProcessingTime);
    }

    public Pong Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw MessageCodecException.NilStruct();
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = default(Pong);
        // A one-element array fills Start and leaves ProcessingTime at 0; in a three-element array
        // the third is skipped.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Start = reader.ReadInt64();
                    break;
                case 1:
                    value.ProcessingTime = reader.ReadInt64();
                    break;
                default:
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        // Balances DepthStep, so that records read one after another do not count as nested.
        reader.Depth--;
        return value;
    }
}
