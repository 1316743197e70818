namespace Wyrm.Protocol.Tests.Support;

internal static class Hex
{
    /// <summary>Bytes from hexadecimal text; spaces and dashes between bytes are ignored.</summary>
    public static byte[] Parse(string text) =>
        Convert.FromHexString(text.Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal));

    public static string Format(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);

    public static string Repeat(string hexByte, int count) => string.Concat(Enumerable.Repeat(hexByte + " ", count));
}
