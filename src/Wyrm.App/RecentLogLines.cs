using System.Globalization;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.App;

/// <summary>Keeps the log's last lines in memory for a crash report, whether or not the log file could be opened.</summary>
internal sealed class RecentLogLines(int capacity, TimeProvider? clock = null) : ILogSink
{
    private readonly Lock _lock = new();
    private readonly Queue<string> _lines = new(capacity);
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public void Write(LogLevel level, string line)
    {
        var stamped = _clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + level switch
        {
            LogLevel.Warning => "[W] ",
            LogLevel.Error => "[E] ",
            _ => "[I] ",
        } + line;
        lock (_lock)
        {
            if (_lines.Count == capacity)
            {
                _lines.Dequeue();
            }

            _lines.Enqueue(stamped);
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Snapshot()
    {
        lock (_lock)
        {
            return [.. _lines];
        }
    }
}
