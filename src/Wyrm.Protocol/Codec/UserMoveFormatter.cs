/*
 * Writes and reads a UserMove as a positional MessagePack array, with a null reference carried as
 * a bare nil in place of the array.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserMove"/> as an array of 3 elements (reference record: nil stands for an absent record).</summary>
public sealed class UserMoveFormatter : IMessagePackFormatter<UserMove?>
{
    public static readonly UserMoveFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserMove? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(3);
        writer.Write(value.Id);
        // The cast keeps only the low 8 bits and selects the byte overload, which takes one byte
        // on the wire for values up to 127 and two above.
        writer.Write((byte)value.Direction);
        writer.Write(value.IsBoosted);
    }

    public UserMove? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        // Consumes the nil only if it is there; otherwise the reader stays on the array header for
        // the code below.
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = new UserMove();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.Id = reader.ReadUInt32();
                    break;
                case 1:
                    // There is no check against the defined directions, so callers may receive a
                    // value outside the enum's names.
                    value.Direction = WireFormat.ReadDirection(ref reader);
                    break;
                case 2:
                    value.IsBoosted = reader.ReadBoolean();
                    break;
                default:
                    WireFormat.Skip(ref reader);
                    break;
            }
        }

        reader.Depth--;
        return value;
    }
}
