using Raylib_cs;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Timing;
using static Raylib_cs.Raylib;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>
/// The game's one window: resizable, vsync on, paced to <see cref="Time.TargetFrameRate"/>, running while minimized.
/// Escape is left to the game (it is the back key), so only the window's close button ends the run.
/// Main thread only.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Wyrm";

    private int _appliedFrameRate = int.MinValue;
    private bool _closed;

    private DesktopWindow()
    {
    }

    /// <summary>Width of the window's drawing area in pixels.</summary>
    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    /// <summary>True once the user asked to close the window, or the game asked to quit (<see cref="Application.Quit"/>).</summary>
    public bool CloseRequested => WindowShouldClose() || Application.IsQuitRequested;

    /// <summary>
    /// Opens the window, or gives a one-line reason (no display, no OpenGL 3.3) and null. Nothing is
    /// left open on failure.
    /// </summary>
    public static DesktopWindow? TryOpen(int width, int height, out string error)
    {
        if (DisplayCheck.FindMissingDisplay() is { } missing)
        {
            error = missing;
            return null;
        }

        // Fallback fonts are looked for while the window and the first scene load.
        Text.FontFallback.BeginDiscovery();
        RaylibLog.Install();
        // Always run: a minimized window would otherwise stop the loop, and with it the moves sent to the
        // game server, while the connection's queues go on filling.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        RaylibLog.BeginCapture();
        InitWindow(width, height, Title);
        var ready = IsWindowReady();
        var lines = RaylibLog.EndCapture();
        DisplayCheck.ReleaseProbe();
        if (!ready)
        {
            var reason = lines.Count > 0 ? lines[0].Replace("[raylib] ", string.Empty, StringComparison.Ordinal) : "no reason given";
            error = $"Wyrm: the window could not be opened ({reason}); check that a display with OpenGL 3.3 is available";
            return null;
        }

        foreach (var line in lines)
        {
            Log.Warning(line);
        }

        // Escape is the game's back key, not a way to quit.
        SetExitKey(KeyboardKey.Null);
        var window = new DesktopWindow();
        window.ApplyFrameRate();
        error = string.Empty;
        return window;
    }

    /// <summary>Whether the window covers its monitor without a frame (the desktop's full screen).</summary>
    public bool IsFullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's top-left corner on the desktop, in screen pixels.</summary>
    public (int X, int Y) Position
    {
        get
        {
            var position = GetWindowPosition();
            return ((int)position.X, (int)position.Y);
        }
    }

    /// <summary>The desktop area of the monitor the window is on: its top-left corner and size in screen pixels.</summary>
    public (int X, int Y, int Width, int Height) MonitorArea
    {
        get
        {
            var monitor = GetCurrentMonitor();
            var position = GetMonitorPosition(monitor);
            return ((int)position.X, (int)position.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        }
    }

    /// <summary>
    /// Covers the monitor without a frame, or goes back to the window as it was. Borderless rather than an
    /// exclusive mode: the monitor keeps its resolution, so switching is quick and other windows stay usable.
    /// </summary>
    public void SetFullScreen(bool on)
    {
        if (on != IsFullScreen)
        {
            ToggleBorderlessWindowed();
        }
    }

    /// <summary>Moves and sizes the (framed) window.</summary>
    public static void Place(int x, int y, int width, int height)
    {
        SetWindowSize(width, height);
        SetWindowPosition(x, y);
    }

    public void BeginFrame()
    {
        ApplyFrameRate();
        BeginDrawing();
    }

    public static void EndFrame()
    {
        EndDrawing();
        Text.FontLibrary.EndFrame();
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;

        // Font atlases live in the GL context, which closes with the window.
        Text.FontLibrary.Shutdown();
        CloseWindow();
    }

    private void ApplyFrameRate()
    {
        // Game code may change the target at any time; raylib is told only on change.
        var target = Time.TargetFrameRate;
        if (target == _appliedFrameRate)
        {
            return;
        }

        _appliedFrameRate = target;
        SetTargetFPS(target > 0 ? target : 0);
    }
}
