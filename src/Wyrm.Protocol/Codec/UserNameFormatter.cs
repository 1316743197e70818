/*
 * Writes and reads a UserName as a positional MessagePack array of ClientId and then Name, with
 * nil in place of the array for a null reference.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserName"/> as an array of 2 elements (reference record: nil stands for an absent record).</summary>
public sealed class UserNameFormatter : IMessagePackFormatter<UserName?>
{
    public static readonly UserNameFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserName? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            // Nil alone stands for the record; the return keeps an array header from following it.
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(2);
        writer.Write(value.ClientId);
        // Name may be null and is then written as nil, so the array still has two elements.
        writer.Write(value.Name);
    }

    public UserName? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = new UserName();
        // Fields beyond the sender's count keep what the UserName constructor gave them; with a
        // count of 1 only ClientId is read.
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    value.ClientId = reader.ReadUInt32();
                    break;
                case 1:
                    value.Name = reader.ReadString();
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
