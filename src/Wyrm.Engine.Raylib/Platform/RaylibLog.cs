using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>
/// Routes raylib's own log into <see cref="Log"/>: warnings and errors only, prefixed "[raylib] ",
/// so the console keeps to what matters. While <see cref="BeginCapture"/> is on, lines are kept
/// instead, so a start-up step that is expected to fail (no display, no sound card) can report
/// itself in one line of ours.
/// </summary>
public static class RaylibLog
{
    private static readonly Lock CaptureLock = new();
    private static List<string>? _captured;

    /// <summary>Installs the callback; call before the window is opened.</summary>
    public static unsafe void Install()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTraceLog);
    }

    public static void BeginCapture()
    {
        lock (CaptureLock)
        {
            _captured = [];
        }
    }

    /// <summary>Stops keeping lines and returns those kept since <see cref="BeginCapture"/>.</summary>
    public static IReadOnlyList<string> EndCapture()
    {
        lock (CaptureLock)
        {
            var lines = _captured ?? [];
            _captured = null;
            return lines;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning)
            {
                return;
            }

            var message = "[raylib] " + Logging.GetLogMessage((nint)text, (nint)args);
            lock (CaptureLock)
            {
                if (_captured is not null)
                {
                    _captured.Add(message);
                    return;
                }
            }

            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error(message);
            }
            else
            {
                Log.Warning(message);
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
