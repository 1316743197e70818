/*
 * Converts the server's settings to and from an array of unsigned 64-bit integers. Reading
 * collects the values in a stack buffer first, since ServerConfig takes them all at once in its
 * constructor. The order of the writes in Serialize, the buffer's indexes and the constructor's
 * parameters form one contract.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Config;

namespace Wyrm.Protocol.Codec;

/// <summary>
/// <see cref="ServerConfig"/> as an array of 15 uint64 (reference record: nil stands for an absent record).
/// Missing trailing values are 0; the derived values are computed by the constructor.
/// </summary>
public sealed class ServerConfigFormatter : IMessagePackFormatter<ServerConfig?>
{
    /// <summary>
    /// Sets both the header that is written and the size of the read buffer. Adding a setting means
    /// changing this, the writes and the constructor call together.
    /// </summary>
    private const int FieldCount = 15;

    public static readonly ServerConfigFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, ServerConfig? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(FieldCount);
        // All these values have one type, so two swapped writes would still decode without an
        // error, only into the wrong settings.
        writer.Write(value._WorldRadius);
        writer.Write(value._SnakeBaseSpeed);
        writer.Write(value._SnakeSpawnSpeed);
        writer.Write(value._SnakeBoostSpeed);
        writer.Write(value._SnakeFrameRotationAngle);
        writer.Write(value._ServerFrameDurationMs);
        writer.Write(value._SnakePartLength);
        writer.Write(value._Threads);
        writer.Write(value._BoostPerFrameEnergyCost);
        writer.Write(value._EnergyToLengthConvertRatioFloat);
        writer.Write(value._EnergyToSizeConvertRatioFloat);
        writer.Write(value._EnergyRewardRatioFloat);
        writer.Write(value._MinSnakeLength);
        writer.Write(value._MaxHeadMoves);
        writer.Write(value._MaxSnakeLength);
    }

    public ServerConfig? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        Span<ulong> values = stackalloc ulong[FieldCount];
        for (var i = 0; i < count; i++)
        {
            // Keeps a longer record from running past the buffer: of 17 elements the first 15 are
            // stored and the last two skipped.
            if (i < FieldCount)
            {
                values[i] = reader.ReadUInt64();
            }
            else
            {
                WireFormat.Skip(ref reader);
            }
        }

        reader.Depth--;
        // Reached only after the whole array is consumed, so the reader already stands behind the
        // record if the constructor throws.
        return new ServerConfig(
            values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7],
            values[8], values[9], values[10], values[11], values[12], values[13], values[14]);
    }
}
