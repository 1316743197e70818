/*
 * Checks the file and console log sinks: time stamps, choice of stream, folding of repeated lines
 * and rolling over of a full file. Sinks take their time from a clock passed in, so one test clock
 * stands still with a fixed zone and another moves when told to. Most tests write to a sink
 * directly; the one on detail lines goes through the static log. File tests use a fresh temporary
 * path, close the sink before reading, and delete the file even when a check fails.
 */
using System.Globalization;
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
            // The inner block closes the sink first, so the line is on disk and the file is
            // released before it is read.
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

        // Information goes to standard output, warnings and errors to standard error; the empty
        // expectation proves that the other stream got nothing.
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
            // Several lines in one call, so the file must keep the stack frame and the console
            // must show none of it.
            Log.Detail(LogLevel.Error, "System.Exception: boom\n ---> System.IO.IOException: disk\n   at Somewhere()");
            Log.Error("[Net] Error: could not connect");
        }
        finally
        {
            // The log is static: both sinks are taken off it even after a failure, and the file
            // sink is closed only once nothing can reach it through the log.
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

    [Fact]
    public void FileSink_CountsALineRepeatedWithinASecond_AndWritesItAgainAfterAQuietSecond()
    {
        var clock = new SteppingClock();
        var path = TempLogPath();
        try
        {
            using (var sink = new FileLogSink(path, clock))
            {
                // The first of the ten is written and the other nine are only counted.
                for (var i = 0; i < 10; i++)
                {
                    sink.Write(LogLevel.Error, "bad frame");
                }

                // The same text at another level is a line of its own: it is written at once and
                // does not add to the count.
                sink.Write(LogLevel.Warning, "bad frame");
                clock.Advance(TimeSpan.FromSeconds(1));
                // The first of these brings out the report of nine. All five then count towards
                // the next report, since the line has not yet had a second without repeats.
                for (var i = 0; i < 5; i++)
                {
                    sink.Write(LogLevel.Error, "bad frame");
                }

                clock.Advance(TimeSpan.FromSeconds(1));
                // Another line is enough to bring out the report of five, which comes before it in
                // the file.
                sink.Write(LogLevel.Info, "quiet");
                clock.Advance(TimeSpan.FromSeconds(1));
                // The same line a second later, with no repeats in between, is written in full and
                // not counted; so is the error after it.
                sink.Write(LogLevel.Info, "quiet");
                sink.Write(LogLevel.Error, "bad frame");
            }

            Assert.Equal(
                [
                    "[E] bad frame",
                    "[W] bad frame",
                    "[E] repeated 9 times in 1 s: bad frame",
                    "[E] repeated 5 times in 1 s: bad frame",
                    "[I] quiet",
                    "[I] quiet",
                    "[E] bad frame",
                ],
                File.ReadAllLines(path).Select(l => l[24..]));
        }
        finally
        {
            File.Delete(path);
            // The previous file may not exist here; deleting a missing file does nothing.
            File.Delete(path + FileLogSink.PreviousSuffix);
        }
    }

    [Fact]
    public void ConsoleSink_CountsALineRepeatedWithinASecond()
    {
        var clock = new SteppingClock();
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var console = new ConsoleLogSink(clock, output, errors);
        // One line is written and 999 are counted, so a failure in every frame does not flood the
        // console.
        for (var i = 0; i < 1000; i++)
        {
            console.Write(LogLevel.Error, "bad frame");
        }

        clock.Advance(TimeSpan.FromSeconds(1));
        console.Write(LogLevel.Info, "still playing");

        // The report carries the time at which it is written, a second after the first line, and
        // goes to the stream of the repeated line although an information line followed it.
        Assert.Equal(["05:31:02.123 error: bad frame", "05:31:03.123 error: repeated 999 times in 1 s: bad frame"], errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("05:31:03.123 info: still playing", output.ToString().TrimEnd());
    }

    [Fact]
    public void FileSink_RollsOverAtItsLimit_KeepingOnePreviousFile()
    {
        // Each failure line below takes a little over 100 bytes, so about 40 fit in a file and 500
        // lines roll it over many times.
        const long Limit = 4096;
        var path = TempLogPath();
        try
        {
            // An old file already past the limit is moved aside at once.
            File.WriteAllText(path, new string('x', 5000) + "\n");
            using (var sink = new FileLogSink(path, Clock, Limit))
            {
                for (var i = 0; i < 500; i++)
                {
                    // The number makes each line different; equal lines under this unmoving clock
                    // would be counted as repeats and never fill the file.
                    sink.Write(LogLevel.Error, $"failure {i:D4} " + new string('-', 60));
                }

                // Far longer than a whole file may be, so it has to be cut for the limit to hold.
                sink.Write(LogLevel.Error, "one long line " + new string('y', 100_000));
            }

            var current = File.ReadAllLines(path);
            var previous = File.ReadAllLines(path + FileLogSink.PreviousSuffix);
            // The lower bound of 1 also rules out an empty file after a rollover.
            Assert.InRange(new FileInfo(path).Length, 1, Limit);
            Assert.InRange(new FileInfo(path + FileLogSink.PreviousSuffix).Length, 1, Limit);
            Assert.EndsWith("characters cut)", current[^1], StringComparison.Ordinal);
            // The old file of x's was the previous file at first; later rollovers must have
            // replaced it.
            Assert.DoesNotContain(previous, l => l.StartsWith('x'));

            // The two files hold the latest lines in order, nothing in between lost.
            var failures = previous.Concat(current).Where(l => l.Contains(" failure ", StringComparison.Ordinal))
                .Select(l => int.Parse(l.AsSpan(l.IndexOf(" failure ", StringComparison.Ordinal) + 9, 4), CultureInfo.InvariantCulture)).ToList();
            // The last failure written is still there, although the long line came after it.
            Assert.Equal(499, failures[^1]);
            // The numbers must rise by one from the first survivor: a first number of 460 with 40
            // lines would have to be 460 to 499, so a line lost or doubled at the rollover shows.
            Assert.Equal(Enumerable.Range(failures[0], failures.Count), failures);
        }
        finally
        {
            File.Delete(path);
            File.Delete(path + FileLogSink.PreviousSuffix);
        }
    }

    /// <summary>
    /// The random name keeps runs apart, so no test finds a log left by another.
    /// </summary>
    private static string TempLogPath() => Path.Combine(Path.GetTempPath(), "wyrm-log-" + Guid.NewGuid().ToString("N") + ".log");

    /// <summary>
    /// Stands still until it is advanced, which lets a test cross the one-second repeat window
    /// without waiting. Its local zone is UTC, so stamps read 05:31 here and not 07:31.
    /// </summary>
    private sealed class SteppingClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 12, 25, 5, 31, 2, 123, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public void Advance(TimeSpan by) => _now += by;
    }

    /// <summary>
    /// Gives one instant for ever, in a zone built from the offset, so the expected stamps do not
    /// depend on the zone of the machine.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset utc, TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => utc;

        public override TimeZoneInfo LocalTimeZone { get; } = TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test");
    }
}
