using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Tests.Diagnostics;

public sealed class LogSinkTests
{
    // 07:31:02.123 local time in a zone two hours east of UTC.
    private static readonly FixedClock Clock = new(new DateTimeOffset(2026, 12, 25, 5, 31, 2, 123, TimeSpan.Zero), TimeSpan.FromHours(2));

    [Theory]
    [InlineData(LogLevel.Info, "2026-12-25 07:31:02.123 [I] started")]
    [InlineData(LogLevel.Warning, "2026-12-25 07:31:02.123 [W] started")]
    [InlineData(LogLevel.Error, "2026-12-25 07:31:02.123 [E] started")]
    public void FileSink_StampsLocalTimeWithMillisecondsAndLevel(LogLevel level, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), "wyrm-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            using (var sink = new FileLogSink(path, Clock))
            {
                sink.Write(level, "started");
            }

            Assert.Equal(expected, File.ReadAllText(path).TrimEnd());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(LogLevel.Info, "07:31:02.123 info: started", "")]
    [InlineData(LogLevel.Warning, "", "07:31:02.123 warning: started")]
    [InlineData(LogLevel.Error, "", "07:31:02.123 error: started")]
    public void ConsoleSink_StampsLocalTimeAndLevel_OnTheStreamOfTheLevel(LogLevel level, string expectedOut, string expectedErr)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        new ConsoleLogSink(Clock, output, errors).Write(level, "started");

        Assert.Equal(expectedOut, output.ToString().TrimEnd());
        Assert.Equal(expectedErr, errors.ToString().TrimEnd());
    }

    [Fact]
    public void DetailLines_GoToTheFileButNotToTheConsole()
    {
        var path = Path.Combine(Path.GetTempPath(), "wyrm-log-" + Guid.NewGuid().ToString("N") + ".log");
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var console = new ConsoleLogSink(Clock, output, errors);
        var file = new FileLogSink(path, Clock);
        Log.AddSink(console);
        Log.AddSink(file);
        try
        {
            Log.Detail(LogLevel.Error, "System.Exception: boom\n ---> System.IO.IOException: disk\n   at Somewhere()");
            Log.Error("[Net] Error: could not connect");
        }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(file);
            file.Dispose();
        }

        try
        {
            // Other tests may log at the same time: look only for this test's lines.
            var consoleLines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.DoesNotContain(consoleLines, l => l.Contains("boom", StringComparison.Ordinal));
            Assert.Contains("07:31:02.123 error: [Net] Error: could not connect", consoleLines.Select(l => l.TrimEnd('\r')));
            var text = File.ReadAllText(path);
            Assert.Contains("2026-12-25 07:31:02.123 [E] System.Exception: boom", text, StringComparison.Ordinal);
            Assert.Contains("   at Somewhere()", text, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class FixedClock(DateTimeOffset utc, TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => utc;

        public override TimeZoneInfo LocalTimeZone { get; } = TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test");
    }
}
