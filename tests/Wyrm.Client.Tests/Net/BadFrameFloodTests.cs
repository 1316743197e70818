/*
 * Measures what unreadable frames from a game server cost in the log, first for one frame and then
 * for a thousand equal ones. A scripted peer sends them to a joined client, and the test waits
 * until each is handled before sending the next. The flood runs against a real log file with a
 * clock moved by hand, so the number of lines does not depend on the speed of the machine.
 */
using Wyrm.Client.Net;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Tests.Net;

/// <summary>A hostile server's flood of bad frames costs the log file a few lines, not megabytes.</summary>
public sealed class BadFrameFloodTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("wyrm-flood-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task ABadFrameIsOneErrorLineWithoutStackFrames()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = Joined(peer);
        // Capture starts after the join, so lines written while connecting are not counted.
        using var log = new CapturedLog();
        // Read before sending, so the wait below is for this frame and not for an earlier message.
        var handled = harness.Handled;

        harness.Await(peer.SendAsync([0x0A, 0xC1]), "a frame that is not MessagePack");
        harness.WaitHandled(handled + 1, "the bad frame");

        var lines = log.Entries.Where(e => e.Level != LogLevel.Info).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // A stack trace would need line breaks, so their absence shows that only the message was
        // logged.
        Assert.DoesNotContain('\n', line.Line);
    }

    [Fact]
    public async Task AFloodOfIdenticalBadFramesIsCountedNotRepeated()
    {
        const int Frames = 1000;
        var clock = new SteppingClock();
        var path = Path.Combine(_folder, "wyrm.log");
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = Joined(peer);
        var sink = new FileLogSink(path, clock);
        // The log is shared by the whole process, which is why the sink is taken out again even
        // when a frame fails.
        Log.AddSink(sink);
        try
        {
            var handled = harness.Handled;
            for (var i = 0; i < Frames; i++)
            {
                // A second of the flood every 250 frames.
                if (i % 250 == 0)
                {
                    // Runs at frames 0, 250, 500 and 750, so the flood spans four steps of one
                    // second.
                    clock.Advance(TimeSpan.FromSeconds(1));
                }

                harness.Await(peer.SendAsync([0x0A, 0xC1]), "bad frame " + i);
                // Waiting for each frame keeps it within the second it was sent in.
                harness.WaitHandled(handled + i + 1, "bad frame " + i);
            }
        }
        finally
        {
            Log.RemoveSink(sink);
            // Closed before the file is read below, so that the counts are complete.
            sink.Dispose();
        }

        var lines = File.ReadAllLines(path);
        var bytes = new FileInfo(path).Length;
        File.AppendAllText("/tmp/cbh/flood.txt", $"{Frames} bad frames: {bytes} bytes, {lines.Length} lines\n");
        Assert.InRange(lines.Length, 1, 8);
        // Repeats may be folded together but not lost: the single lines and the repeat counts must
        // add up to exactly 1000.
        Assert.Equal(Frames, lines.Sum(RepeatCount));
    }

    /// <summary>How many failures a file line stands for: one, or the count of a "repeated" line.</summary>
    private static int RepeatCount(string line)
    {
        const string Marker = "repeated ";
        var at = line.IndexOf(Marker, StringComparison.Ordinal);
        if (at < 0)
        {
            return 1;
        }

        // Takes the digits right after the marker, so "repeated 249 times" counts as 249. A marker
        // with no number after it makes the parse throw, which fails the test.
        var digits = line[(at + Marker.Length)..].TakeWhile(char.IsAsciiDigit).ToArray();
        return int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Brings the client to the point where it has sent its join request, and takes that request
    /// off the peer. The caller owns the harness and disposes it.
    /// </summary>
    private static ManagerHarness Joined(ScriptedGamePeer peer)
    {
        var harness = new ManagerHarness(peer.Url);
        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.NextMessageAsync(), "the join request");
        return harness;
    }

    private sealed class SteppingClock : TimeProvider
    {
        /// <summary>
        /// A fixed start; time stands still until Advance is called.
        /// </summary>
        private DateTimeOffset _now = new(2026, 12, 25, 7, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
