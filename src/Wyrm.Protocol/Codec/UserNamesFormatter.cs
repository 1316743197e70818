/*
 * Writes and reads a UserNames record as a one-element MessagePack array around its Names
 * collection, leaving the collection's own encoding to ContainerFormatters.
 */
using MessagePack;
using MessagePack.Formatters;
using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary><see cref="UserNames"/> as an array of 1 element (reference record: nil stands for an absent record).</summary>
public sealed class UserNamesFormatter : IMessagePackFormatter<UserNames?>
{
    public static readonly UserNamesFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, UserNames? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(1);
        // Names is a single element of the record however many entries it holds, which is why the
        // header above is 1 and not the number of names.
        ContainerFormatters.UserNames.Serialize(ref writer, value.Names, options);
    }

    public UserNames? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        options.Security.DepthStep(ref reader);
        var count = WireFormat.ReadRecordHeader(ref reader);
        var value = new UserNames();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    // Must use the counterpart of the formatter in Serialize, and must consume the
                    // collection whole for the loop to go on at the next element.
                    value.Names = ContainerFormatters.UserNames.Deserialize(ref reader, options);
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
