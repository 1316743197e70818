namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// Process-wide plain-text log. Lines are handed as given to every registered sink; the sinks that write
/// for people (console, log file) put the time and the level in front. Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock SinkLock = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (SinkLock)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(level, message, detail: false);

    /// <summary>
    /// Writes a line meant for the log file rather than the console (see <see cref="ILogSink.WriteDetail"/>):
    /// the whole text of a failure, whose one-line account the console gets from the code that handles it.
    /// </summary>
    public static void Detail(LogLevel level, string message) => Write(level, message, detail: true);

    private static void Write(LogLevel level, string line, bool detail)
    {
        // Sinks are swapped as a whole, so reading the array needs no lock.
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                if (detail)
                {
                    sink.WriteDetail(level, line);
                }
                else
                {
                    sink.Write(level, line);
                }
            }
            catch (IOException)
            {
                // A failing sink (full disk, closed console) must not take the game down.
            }
        }
    }
}
