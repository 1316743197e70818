using System.Globalization;

namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// Counts a line written again within a second of itself instead of letting it through, and hands on one
/// line a second with the count ("repeated 999 times in 1 s: ..."), so a flood of one failure costs a sink a
/// line a second. Not thread-safe: the sink that owns it calls it under its own lock.
/// </summary>
internal sealed class RepeatedLines(TimeProvider clock)
{
    /// <summary>How long a line's repeats are counted before the count is written.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(1);

    // Distinct lines tracked at once; past that, lines go through uncounted.
    private const int MaxTrackedLines = 64;

    private readonly Dictionary<(LogLevel Level, string Line), Repeats> _recent = [];
    private DateTimeOffset _windowStart = clock.GetUtcNow();

    /// <summary>
    /// True when <paramref name="line"/> is to be written now; false when it is counted. Writes the counts of
    /// the window that ended, if one did, through <paramref name="write"/> first.
    /// </summary>
    public bool Admit(LogLevel level, string line, Action<LogLevel, string> write)
    {
        WriteCountsIfDue(write);
        if (_recent.TryGetValue((level, line), out var repeats))
        {
            repeats.Count++;
            return false;
        }

        if (_recent.Count < MaxTrackedLines)
        {
            _recent[(level, line)] = new Repeats();
        }

        return true;
    }

    /// <summary>Writes the counts once the window has passed (from a timer, when nothing else is written).</summary>
    public void WriteCountsIfDue(Action<LogLevel, string> write)
    {
        var now = clock.GetUtcNow();
        if (now - _windowStart >= Window)
        {
            WriteCounts(now, write);
        }
    }

    /// <summary>
    /// One line per line repeated in the window just ended. A line still repeating stays counted (not written
    /// again) in the next window; one that stopped is forgotten, so its next occurrence is written.
    /// </summary>
    public void WriteCounts(DateTimeOffset now, Action<LogLevel, string> write)
    {
        var seconds = (now - _windowStart).TotalSeconds;
        _windowStart = now;
        if (_recent.Count == 0)
        {
            return;
        }

        List<(LogLevel, string)>? quiet = null;
        foreach (var (key, repeats) in _recent)
        {
            if (repeats.Count == 0)
            {
                (quiet ??= []).Add(key);
                continue;
            }

            write(key.Level, string.Create(CultureInfo.InvariantCulture, $"repeated {repeats.Count} times in {seconds:0.#} s: {key.Line}"));
            repeats.Count = 0;
        }

        foreach (var key in quiet ?? [])
        {
            _recent.Remove(key);
        }
    }

    /// <summary>Writes every pending count now (a sink that closes).</summary>
    public void WriteCounts(Action<LogLevel, string> write) => WriteCounts(clock.GetUtcNow(), write);

    private sealed class Repeats
    {
        public int Count;
    }
}
