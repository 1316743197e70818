using System.Globalization;
using System.Net.Sockets;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>
/// Finds out, before the native window library is touched, whether a window can be shown at all.
/// On Linux the window library speaks X11 only (Wayland through XWayland), and it crashes when the
/// display cannot be reached, so the X server named by DISPLAY is knocked on first: its socket is
/// connected to and closed again. Xlib itself must not be called here: an Xlib connection made in the
/// process before the window library's own leaves its OpenGL set-up crashing now and then (measured:
/// about one start in four under load, none without it).
/// </summary>
public static class DisplayCheck
{
    private const string Hint = "start it from a desktop session, or under xvfb-run for a virtual screen";
    private const int X11TcpBasePort = 6000;
    private static readonly TimeSpan TcpTimeout = TimeSpan.FromSeconds(2);

    /// <summary>A one-line reason when no display is reachable, or null when one is.</summary>
    public static string? FindMissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return FindMissingDisplay(display, Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), () => ProbeX11Server(display!));
    }

    /// <summary>The decision, given the environment and a way to try the X11 display.</summary>
    internal static string? FindMissingDisplay(string? display, string? waylandDisplay, Func<string?> tryOpenDisplay)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(waylandDisplay)
                ? $"Wyrm: no display found (DISPLAY is not set); {Hint}"
                : $"Wyrm: no X11 display found (DISPLAY is not set; on Wayland it needs XWayland); {Hint}";
        }

        return tryOpenDisplay() is { } failure ? $"Wyrm: no display found ({failure}); {Hint}" : null;
    }

    /// <summary>
    /// Null when an X server listens where <paramref name="display"/> ("[host]:number[.screen]") points:
    /// the local socket (abstract or in /tmp/.X11-unix) for no host, TCP port 6000 + number otherwise.
    /// </summary>
    internal static string? ProbeX11Server(string display)
    {
        if (!TryParseDisplay(display, out var host, out var number))
        {
            return $"DISPLAY '{display}' is not of the form [host]:number";
        }

        var unreachable = $"cannot connect to the display '{display}'";
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);

                // Linux servers also listen on an abstract socket of the same name, which works
                // where /tmp is not shared (containers, sandboxes).
                return TryUnix("\0" + path) || TryUnix(path) ? null : unreachable;
            }

            return TryTcp(host, X11TcpBasePort + number) ? null : unreachable;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or IOException)
        {
            return unreachable;
        }
    }

    internal static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = string.Empty;
        number = -1;
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number is >= 0 and < 59536;
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool TryTcp(string host, int port)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        var pending = socket.BeginConnect(host, port, null, null);
        if (!pending.AsyncWaitHandle.WaitOne(TcpTimeout))
        {
            return false;
        }

        try
        {
            socket.EndConnect(pending);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
