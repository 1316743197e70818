namespace Wyrm.LocalServer.Hosting;

/// <summary>
/// Warnings of one kind that can come in floods (bad datagrams, refused connections): at most one line a
/// second. The first warning after a quiet second is written as it is; the ones that follow within the second
/// are counted, and when the second is over one line tells how many there were and the last of them.
/// Safe from any thread.
/// </summary>
internal sealed class WarningSummary : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly ServerLog _log;
    private readonly TimeProvider _clock;
    private readonly string _kind;
    private readonly Lock _lock = new();
    private ITimer? _timer;
    private long _lastLine;
    private bool _wrote;
    private long _held;
    private string? _lastHeld;
    private bool _disposed;

    public WarningSummary(ServerLog log, TimeProvider clock, string kind)
    {
        _log = log;
        _clock = clock;
        _kind = kind;
    }

    /// <summary>Warnings counted so far, written or not.</summary>
    public long Count { get; private set; }

    public void Report(string message)
    {
        lock (_lock)
        {
            Count++;
            if (_disposed)
            {
                return;
            }

            var now = _clock.GetTimestamp();
            if (_held == 0 && (!_wrote || _clock.GetElapsedTime(_lastLine, now) >= Interval))
            {
                Write(message, now);
                return;
            }

            if (_held++ == 0)
            {
                var due = Interval - _clock.GetElapsedTime(_lastLine, now);
                _timer ??= _clock.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
                _timer.Change(due > TimeSpan.Zero ? due : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
            }

            _lastHeld = message;
        }
    }

    /// <summary>Writes what is held, as the server stops.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            WriteHeld();
            _disposed = true;
            _timer?.Dispose();
        }
    }

    private void Flush()
    {
        lock (_lock)
        {
            if (!_disposed)
            {
                WriteHeld();
            }
        }
    }

    private void WriteHeld()
    {
        if (_held == 0)
        {
            return;
        }

        var line = _held == 1 ? _lastHeld! : $"{_kind}: {_held} more in the last second; the last: {_lastHeld}";
        _held = 0;
        _lastHeld = null;
        Write(line, _clock.GetTimestamp());
    }

    private void Write(string line, long now)
    {
        _lastLine = now;
        _wrote = true;
        _log.Warning(line);
    }
}
