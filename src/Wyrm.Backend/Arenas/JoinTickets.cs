using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Wyrm.Backend.Accounts;

namespace Wyrm.Backend.Arenas;

/// <summary>
/// Signed, short-lived join tickets: "payload.signature", both base64url, where the payload is
/// "userId.expiresUnixSeconds" and the signature its HMAC-SHA256 under the backend key. Any backend
/// instance with the same key checks a ticket another one issued.
/// </summary>
public sealed class JoinTickets(byte[] key, TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(2);

    public string Issue(long userId)
    {
        var expires = clock.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        var payload = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{userId}.{expires}"));
        return BearerTokens.Base64Url(payload) + "." + BearerTokens.Base64Url(Sign(payload));
    }

    /// <summary>The user a ticket was issued to, or null when it is forged, damaged or expired.</summary>
    public long? Check(string? ticket)
    {
        if (ticket is null || ticket.Length > 256)
            return null;
        var dot = ticket.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0)
            return null;
        // Compared as text against the canonical encoding: base64 ignores the spare low bits of its last
        // character, so a decoded comparison would take tickets that differ from the one issued.
        var payloadText = ticket[..dot];
        var payload = FromBase64Url(payloadText);
        if (payload is null || BearerTokens.Base64Url(payload) != payloadText)
            return null;
        var expected = Encoding.ASCII.GetBytes(BearerTokens.Base64Url(Sign(payload)));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(ticket[(dot + 1)..])))
            return null;
        var parts = Encoding.ASCII.GetString(payload).Split('.');
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var userId)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expires))
            return null;
        return clock.GetUtcNow().ToUnixTimeSeconds() < expires ? userId : null;
    }

    private byte[] Sign(byte[] payload)
    {
        var data = new byte[payload.Length + 10];
        Encoding.ASCII.GetBytes("wyrm-join:").CopyTo(data, 0);
        payload.CopyTo(data, 10);
        return HMACSHA256.HashData(key, data);
    }

    private static byte[]? FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(padded);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
