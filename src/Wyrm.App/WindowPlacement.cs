using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.Raylib.Platform;
using Wyrm.Engine.Storage;

namespace Wyrm.App;

/// <summary>
/// The window's desktop habits: F11 switches full screen on and off, and the window's size, position and
/// full-screen state are kept in the preferences at exit and restored at start, fitted onto the monitor it
/// opens on. A size given with <c>--window</c> wins over what was kept, for that run.
/// </summary>
internal sealed class WindowPlacement(DesktopWindow window, Preferences? preferences)
{
    public const string WidthKey = "window_width";
    public const string HeightKey = "window_height";
    public const string XKey = "window_x";
    public const string YKey = "window_y";
    public const string FullScreenKey = "window_fullscreen";

    /// <summary>The smallest window kept or restored, as <c>--window</c> allows.</summary>
    public const int MinSize = 64;

    // The framed window's place, kept while full screen covers it, so that it is what the next run restores.
    private (int X, int Y, int Width, int Height)? _windowed;

    /// <summary>Restores the kept placement unless the command line gave a size.</summary>
    public void Restore(bool sizeGiven)
    {
        if (sizeGiven || preferences is not { } prefs || !prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey))
        {
            return;
        }

        var monitor = window.MonitorArea;
        var kept = (prefs.GetInt(XKey, monitor.X), prefs.GetInt(YKey, monitor.Y), prefs.GetInt(WidthKey), prefs.GetInt(HeightKey));
        var (x, y, width, height) = Fit(kept, monitor);
        DesktopWindow.Place(x, y, width, height);
        if (prefs.GetInt(FullScreenKey) == 1)
        {
            _windowed = (x, y, width, height);
            window.SetFullScreen(true);
        }

        Log.Info($"Window restored: {width}x{height} at {x},{y}{(window.IsFullScreen ? ", full screen" : string.Empty)}");
    }

    /// <summary>Once a frame, after input: F11 switches full screen.</summary>
    public void Update()
    {
        if (!Input.GetKeyDown(Key.F11))
        {
            return;
        }

        if (!window.IsFullScreen)
        {
            _windowed = Current();
        }

        window.SetFullScreen(!window.IsFullScreen);
    }

    /// <summary>Keeps the placement for the next run.</summary>
    public void Save()
    {
        if (preferences is not { } prefs)
        {
            return;
        }

        var fullScreen = window.IsFullScreen;
        var (x, y, width, height) = fullScreen && _windowed is { } framed ? framed : Current();
        if (width < MinSize || height < MinSize)
        {
            return;
        }

        using (prefs.BeginBatch())
        {
            prefs.SetInt(XKey, x);
            prefs.SetInt(YKey, y);
            prefs.SetInt(WidthKey, width);
            prefs.SetInt(HeightKey, height);
            prefs.SetInt(FullScreenKey, fullScreen ? 1 : 0);
        }
    }

    /// <summary>A kept placement moved and shrunk as little as needed to lie on the monitor.</summary>
    internal static (int X, int Y, int Width, int Height) Fit((int X, int Y, int Width, int Height) kept, (int X, int Y, int Width, int Height) monitor)
    {
        var width = Math.Clamp(kept.Width, MinSize, Math.Max(MinSize, monitor.Width));
        var height = Math.Clamp(kept.Height, MinSize, Math.Max(MinSize, monitor.Height));
        var x = Math.Clamp(kept.X, monitor.X, Math.Max(monitor.X, monitor.X + monitor.Width - width));
        var y = Math.Clamp(kept.Y, monitor.Y, Math.Max(monitor.Y, monitor.Y + monitor.Height - height));
        return (x, y, width, height);
    }

    private (int X, int Y, int Width, int Height) Current()
    {
        var (x, y) = window.Position;
        return (x, y, window.Width, window.Height);
    }
}
