namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// Writes information lines to standard output and warnings and errors to standard error, each after the
/// local time and its level. Stack frames of a failure's text, and detail lines, are left to the log file: a
/// player reads what failed, a maintainer the file. A line repeated within a second is counted and its count
/// written once a second, as in the log file, so a flood of one failure does not flood the terminal.
/// </summary>
/// <param name="clock">The time stamped on each line; the system's local time by default.</param>
/// <param name="output">Where information lines go; standard output by default.</param>
/// <param name="errors">Where warnings and errors go; standard error by default.</param>
public sealed class ConsoleLogSink(TimeProvider? clock = null, TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    private readonly Lock _lock = new();
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private RepeatedLines? _repeats;

    // Held so that the timer lives as long as the sink.
    private ITimer? _countTimer;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Writes stack frames and detail lines too, as the log file does.</summary>
    public bool StackFrames { get; set; }

    public void WriteDetail(LogLevel level, string line)
    {
        if (StackFrames)
        {
            Write(level, line);
        }
    }

    public void Write(LogLevel level, string line)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        if (!StackFrames && line.Contains("\n   at ", StringComparison.Ordinal))
        {
            line = WithoutStackFrames(line);
        }

        lock (_lock)
        {
            if (_repeats is null)
            {
                _repeats = new RepeatedLines(_clock);
                // Writes the counts of a flood that has stopped, when nothing else is written to trigger them.
                _countTimer = _clock.CreateTimer(_ => WriteCountsIfDue(), null, RepeatedLines.Window, RepeatedLines.Window);
            }

            if (_repeats.Admit(level, line, WriteStamped))
            {
                WriteStamped(level, line);
            }
        }
    }

    private void WriteCountsIfDue()
    {
        lock (_lock)
        {
            _repeats?.WriteCountsIfDue(WriteStamped);
        }
    }

    private void WriteStamped(LogLevel level, string line)
    {
        var writer = level == LogLevel.Info ? output ?? Console.Out : errors ?? Console.Error;
        writer.WriteLine(LogStamp.Console(_clock.GetLocalNow(), level) + line);
    }

    /// <summary>The text without its stack frame lines (nor the markers between inner failures' frames).</summary>
    public static string WithoutStackFrames(string text)
    {
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (var part in text.Split('\n'))
        {
            var trimmed = part.TrimStart();
            if (trimmed.StartsWith("at ", StringComparison.Ordinal) || trimmed.StartsWith("--- ", StringComparison.Ordinal) || trimmed.Length == 0)
            {
                continue;
            }

            if (kept.Length > 0)
            {
                kept.Append('\n');
            }

            kept.Append(part.TrimEnd('\r'));
        }

        return kept.ToString();
    }
}
