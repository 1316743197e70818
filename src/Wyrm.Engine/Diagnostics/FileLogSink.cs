namespace Wyrm.Engine.Diagnostics;

/// <summary>Appends lines to a log file, flushing each one so a crash loses nothing written before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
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
            _writer.WriteLine(level switch
            {
                LogLevel.Warning => "[W] " + line,
                LogLevel.Error => "[E] " + line,
                _ => "[I] " + line,
            });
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
