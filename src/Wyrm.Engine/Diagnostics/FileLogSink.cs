namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// Appends lines to a log file after their local date, time and level, flushing each one so a crash loses
/// nothing written before it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly StreamWriter _writer;
    private readonly TimeProvider _clock;

    public FileLogSink(string path, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string line)
    {
        lock (_lock)
        {
            _writer.WriteLine(LogStamp.File(_clock.GetLocalNow(), level) + line);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer.Dispose();
        }
    }
}
