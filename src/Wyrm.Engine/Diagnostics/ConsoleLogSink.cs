namespace Wyrm.Engine.Diagnostics;

/// <summary>Writes information lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock _lock = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string line)
    {
        if (level < MinimumLevel)
        {
            return;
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
}
