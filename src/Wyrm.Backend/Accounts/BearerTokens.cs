using System.Security.Cryptography;
using System.Text;

namespace Wyrm.Backend.Accounts;

/// <summary>
/// Bearer tokens: 256 random bits handed to the client once; the database keeps only their SHA-256,
/// so a copy of the database signs nobody in.
/// </summary>
public static class BearerTokens
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(token), hash);
        return Convert.ToHexString(hash);
    }

    /// <summary>The token of an "Authorization: Bearer ..." header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string Prefix = "Bearer ";
        if (header is null || !header.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[Prefix.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }

    internal static string Base64Url(ReadOnlySpan<byte> bytes)
        => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
