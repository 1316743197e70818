namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// Keeps the lines written while it is registered, for tests that assert on exact log text.
/// Dispose to unregister.
/// </summary>
public sealed class CapturedLog : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private readonly List<(LogLevel Level, string Line)> _lines = [];

    public CapturedLog() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Line)> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _lines];
            }
        }
    }

    public IReadOnlyList<string> Lines => [.. Entries.Select(e => e.Line)];

    public bool Contains(string line) => Lines.Contains(line);

    public void Clear()
    {
        lock (_lock)
        {
            _lines.Clear();
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_lock)
        {
            _lines.Add((level, line));
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
