namespace Wyrm.LocalServer.Net;

/// <summary>
/// Which browser pages may open the arena's WebSocket. Game clients send no Origin header; a browser always
/// does, so a page of another site could otherwise play, or flood, through its visitors' browsers.
/// </summary>
internal static class OriginCheck
{
    /// <summary>True for a handshake without an Origin, or from one of <paramref name="allowed"/>.</summary>
    public static bool IsAllowed(string? origin, IList<string> allowed)
    {
        if (string.IsNullOrEmpty(origin))
        {
            return true;
        }

        if (Normalize(origin) is not { } normalized)
        {
            return false;
        }

        foreach (var entry in allowed)
        {
            if (string.Equals(Normalize(entry), normalized, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>"scheme://host[:port]" in lower case, the scheme's own port left out; null for anything else.</summary>
    public static string? Normalize(string origin)
    {
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            return null;
        }

        return uri.IsDefaultPort ? $"{uri.Scheme}://{uri.IdnHost}" : $"{uri.Scheme}://{uri.IdnHost}:{uri.Port}";
    }
}
