namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// Process-wide plain-text log. Lines are written as given (no time stamp unless
/// <see cref="TimeStamps"/> is on) to every registered sink. Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock SinkLock = new();
    private static ILogSink[] _sinks = [];

    /// <summary>When on, each line is prefixed with the UTC time of day.</summary>
    public static bool TimeStamps { get; set; }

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

    public static void Write(LogLevel level, string message)
    {
        var line = TimeStamps ? $"{DateTime.UtcNow:HH:mm:ss.fff} {message}" : message;
        // Sinks are swapped as a whole, so reading the array needs no lock.
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(level, line);
            }
            catch (IOException)
            {
                // A failing sink (full disk, closed console) must not take the game down.
            }
        }
    }
}
