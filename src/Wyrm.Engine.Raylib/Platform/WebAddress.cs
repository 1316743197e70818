using System.Diagnostics;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>
/// Opens a web address in the default browser. The address is handed over as one argument to the
/// OS's opener (xdg-open, open, explorer), never through a shell, and only http and https are allowed,
/// so no text from a server or a user can run a command or open a local file.
/// </summary>
public static class WebAddress
{
    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsAllowed(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl))
        {
            return false;
        }

        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <summary>The opener program and its single argument for this OS.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri uri)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>Opens the address; false, with a log line, when it is refused or no opener runs.</summary>
    public static bool Open(string? address)
    {
        if (!IsAllowed(address, out var uri))
        {
            Log.Warning($"Open address refused (only http and https addresses open): '{address}'");
            return false;
        }

        try
        {
            using var process = Process.Start(CreateStartInfo(uri!));
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not open {uri!.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }
}
