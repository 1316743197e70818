using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Net;

/// <summary>
/// Writes every failure as it is raised, with its whole text, as a detail line: the log file keeps it, while
/// the console shows only the one line of the code that handles the failure. Guarded so a failure while
/// logging cannot loop.
/// </summary>
internal static class FailureLog
{
    [ThreadStatic]
    private static bool _writing;

    [ThreadStatic]
    private static bool _readingFrame;

    private static volatile bool _stopping;

    // A failure rethrown on its way up (async code does so at every await) is raised again: written once.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Exception, object> Written = [];

    /// <summary>
    /// Set when the application quits on purpose: the sockets and the in-process server closing under their
    /// blocked reads raise cancellations and interrupted calls that are the normal end of those reads.
    /// </summary>
    public static bool Stopping
    {
        get => _stopping;
        set => _stopping = value;
    }

    /// <summary>
    /// Set while the connection manager closes a channel on purpose (the player left the arena) and waits for
    /// its reader to stop: that read ends the same way as at quit.
    /// </summary>
    public static bool EndingOnPurpose
    {
        get => _endingOnPurpose;
        set => _endingOnPurpose = value;
    }

    private static volatile bool _endingOnPurpose;

    /// <summary>
    /// Set on this thread while a received frame is decoded and handed on. A bad frame's failures are raised
    /// there by the dozen (the reader's, then the codec's around it); its handler writes the one line that
    /// accounts for it, and a failure of the game's own code its whole text.
    /// </summary>
    public static bool ReadingFrame
    {
        get => _readingFrame;
        set => _readingFrame = value;
    }

    public static void Write(Exception exception)
    {
        if (_writing || _readingFrame || ((_stopping || _endingOnPurpose) && IsEndOfRead(exception)) || !Written.TryAdd(exception, Written))
        {
            return;
        }

        _writing = true;
        try
        {
            Log.Detail(LogLevel.Error, exception.ToString());
        }
        finally
        {
            _writing = false;
        }
    }

    private static bool IsEndOfRead(Exception exception) =>
        exception is OperationCanceledException or ObjectDisposedException or System.Net.Sockets.SocketException or IOException or System.Net.WebSockets.WebSocketException;
}
