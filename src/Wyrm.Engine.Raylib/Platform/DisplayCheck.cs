using System.Runtime.InteropServices;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>
/// Finds out, before the native window library is touched, whether a window can be shown at all.
/// On Linux the window library speaks X11 only (Wayland through XWayland), and it crashes when the
/// display cannot be opened, so the display is opened once here first. That connection stays open
/// until <see cref="ReleaseProbe"/> (after the window is open): an X server whose last client leaves
/// resets itself (Xvfb does by default), and a window opened during the reset fails and crashes.
/// </summary>
public static class DisplayCheck
{
    private const string Hint = "start it from a desktop session, or under xvfb-run for a virtual screen";

    private static nint _library;
    private static nint _probe;
    private static nint _close;

    /// <summary>A one-line reason when no display is reachable, or null when one is.</summary>
    public static string? FindMissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        return FindMissingDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), TryOpenX11Display);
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

    /// <summary>Null when the X11 display named by DISPLAY opens; otherwise why not.</summary>
    private static unsafe string? TryOpenX11Display()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            return "the X11 client library libX11.so.6 is not installed";
        }

        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                return "libX11.so.6 lacks XOpenDisplay";
            }

            var handle = ((delegate* unmanaged<nint, nint>)open)(0);
            if (handle == 0)
            {
                return $"cannot connect to the display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            }

            (_library, _probe, _close) = (lib, handle, close);
            lib = 0;
            return null;
        }
        finally
        {
            if (lib != 0)
            {
                NativeLibrary.Free(lib);
            }
        }
    }

    /// <summary>Closes the probe's display connection; call once the window has its own (or failed to open).</summary>
    public static unsafe void ReleaseProbe()
    {
        if (_probe != 0)
        {
            _ = ((delegate* unmanaged<nint, int>)_close)(_probe);
            _probe = 0;
        }

        if (_library != 0)
        {
            NativeLibrary.Free(_library);
            _library = 0;
        }
    }
}
