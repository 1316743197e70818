namespace Wyrm.LocalServer.Arena;

/// <summary>The bytes MessagePack takes for an integer in its shortest form, as the codec writes it.</summary>
internal static class MessagePackSizes
{
    public static int Of(long value) => value switch
    {
        >= 0 and <= 127 => 1,
        >= -32 and < 0 => 1,
        >= -128 and <= 255 => 2,
        >= -32768 and <= 65535 => 3,
        >= int.MinValue and <= uint.MaxValue => 5,
        _ => 9,
    };
}
