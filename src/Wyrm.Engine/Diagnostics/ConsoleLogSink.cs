namespace Wyrm.Engine.Diagnostics;

/// <summary>
/// Writes information lines to standard output and warnings and errors to standard error. Stack frames of
/// a failure's text are left to the log file: a player reads what failed, a maintainer the file.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _lock = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Writes stack frames too, as the log file does.</summary>
    public bool StackFrames { get; set; }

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
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(level switch
            {
                LogLevel.Warning => "warning: " + line,
                LogLevel.Error => "error: " + line,
                _ => line,
            });
        }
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
