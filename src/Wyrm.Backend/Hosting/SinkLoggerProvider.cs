using Microsoft.Extensions.Logging;

namespace Wyrm.Backend.Hosting;

/// <summary>Hands every log line of the backend to a callback, for an app that keeps its own log.</summary>
internal sealed class SinkLoggerProvider(Action<LogLevel, string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink);

    public void Dispose()
    {
    }

    private sealed class SinkLogger(Action<LogLevel, string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = "[Backend] " + formatter(state, exception);
            sink(logLevel, exception is null ? line : line + ": " + exception.Message);
        }
    }
}
