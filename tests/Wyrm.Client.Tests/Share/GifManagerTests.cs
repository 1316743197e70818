/*
 * Tests gameplay recording, GIF export and screenshots without a real screen or real time.
 * ShareHarness supplies the clock, the screen and the folders: Run draws frames of a given length
 * for a given time, and PumpUntil keeps the game going until an export has finished. Expected
 * counts follow from 15 recorded frames a second, a ring of 10 seconds and a recording that stops
 * by itself after 15. Exported files are then read back by outside tools or by the image decoder.
 */
using System.Diagnostics;
using Wyrm.Client.Share;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.Share;

/// <summary>The gameplay recorder on a test clock over a scripted screen, and its GIF files read by ImageMagick.</summary>
public sealed class GifManagerTests
{
    /// <summary>
    /// The last row shows the truncation: 1366 / 4 = 341.5 gives 341, and 769 / 4 = 192.25 gives
    /// 192.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 480, 270)]
    [InlineData(1280, 720, 320, 180)]
    [InlineData(1366, 769, 341, 192)]
    public void TheRecordingIsAQuarterOfTheScreenTruncated(int screenWidth, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), GifManager.RecordingSize(screenWidth, screenHeight));

    [Fact]
    public void TheRingKeepsTheLastTenSecondsAtFifteenFramesASecondAcrossAFrameRateDrop()
    {
        using var share = new ShareHarness();
        share.Gif.StartRecord();
        var ring = share.Gif.Recorder.Ring!;
        // Fifteen frames a second for 10 seconds make a capacity of 150.
        Assert.Equal((80, 45, 150, 10.0), (ring.Width, ring.Height, ring.Capacity, ring.Length));

        // 64 frames a second, then 16: a frame every 1/15 s either way, the last 10 s of them (a recording
        // stops by itself at 15 s).
        share.Run(4, 1d / 64);
        // The clock is now at 14.5 s, just short of the automatic stop, and the last 10 s lie
        // wholly in the slower stretch.
        share.Run(10.5, 1d / 16);
        AssertLastTenSeconds(ring, 150);

        // 8 frames a second, slower than the recording: every frame, each held longer. (Past the first
        // recording's own stop, which a later start does not cancel.)
        share.Run(1, 1d / 64);
        // One more second makes 15.5 s, past the 15 s limit.
        Assert.False(share.Gif.Recorder.IsRecording);
        share.PumpUntil(() => !share.Gif.IsExporting, "the stop's export, which holds the ring");
        share.Gif.StartRecord();
        share.Run(3, 1d / 64);
        // 3 + 11 = 14 s stays below the limit again. The last 10 s at 8 frames a second hold 80
        // frames, so the ring is checked while only partly full.
        share.Run(11, 1d / 8);
        // The variable still holds the ring from the first StartRecord, so the second recording
        // has to fill that same ring.
        AssertLastTenSeconds(ring, 80);
        for (var i = 1; i < ring.Count; i++)
        {
            Assert.Equal(0.125, ring.TimeOf(i) - ring.TimeOf(i - 1), 6);
        }
    }

    [Fact]
    public void TakingFramesAllocatesNothingAfterTheFirst()
    {
        using var share = new ShareHarness();
        var recorder = share.Gif.Recorder;
        recorder.Setup(80, 45, 15, 10);
        recorder.Record();
        var screen = share.Screen;
        // Warm-up: the ring fills and starts dropping its oldest frames.
        for (var i = 0; i < 600; i++)
        {
            // At 60 frames a second 600 calls cover 10 s, which is the whole ring.
            recorder.FrameDrawn(i / 60d, screen);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Counting goes on from 600 so that the frame times keep rising.
        for (var i = 600; i < 1200; i++)
        {
            recorder.FrameDrawn(i / 60d, screen);
        }

        // The counter covers this thread only, so work on other threads can't disturb the result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(150, recorder.Ring!.Count);
    }

    [Fact]
    public void AStopExportsTheClipAsALoopingGifInTheDataFolder()
    {
        using var log = new CapturedLog();
        using var share = new ShareHarness();
        share.Gif.StartRecord();
        share.Run(3, 1d / 64);
        share.Gif.StopRecord();
        Assert.False(share.Gif.Recorder.IsRecording);
        // StopRecord ends the recording at once, but the file is written later, so the game has to
        // be pumped until the path is set.
        share.PumpUntil(() => share.Gif.LastExportPath is not null, "the GIF");

        var path = Path.Combine(share.Gif.OutputFolder!, "myGif.gif");
        Assert.Equal(path, share.Gif.LastExportPath);
        Assert.Contains("A GIF image has been created at " + path, log.Lines);
        Assert.Contains("Export progress: 100%", log.Lines);
        Assert.Contains(log.Lines, l => l == "Export progress: 0%" || l.StartsWith("Export progress: ", StringComparison.Ordinal));
        var delays = Identify(path, "%T ");
        Assert.Equal(45, delays.Length);
        // GIF delays are in hundredths of a second: 45 frames over 3 s add up to 300. Four game
        // frames last 6.25 hundredths and five last 7.8, which is why single delays range from 6
        // to 8.
        Assert.Equal(300, delays.Sum());
        // Frames come on the game's frames (1/64 s), so each is held 4 or 5 of them.
        Assert.All(delays, d => Assert.InRange(d, 6, 8));
        Assert.Equal(ShareNotice.GIF_SAVED_KEY + ":" + path, ShownKey(share));
        // No partly written file may be left beside the finished one.
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void AnExportThatCannotBeWrittenSaysWhyAndTheNextRecordingGoesOn()
    {
        using var log = new CapturedLog();
        using var share = new ShareHarness();
        var blocker = Path.Combine(share.Folder, "a file");
        File.WriteAllText(blocker, "not a folder");
        // A folder can't be created below a plain file, so the export must fail whatever rights
        // the test runs with.
        share.Gif.OutputFolder = Path.Combine(blocker, "data");
        share.Gif.StartRecord();
        share.Run(1, 1d / 64);
        share.Gif.StopRecord();
        share.PumpUntil(() => !share.Gif.IsExporting, "the failed export");
        Assert.Null(share.Gif.LastExportPath);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith(GifManager.LOG_PREFIX + "GIF not written to ", StringComparison.Ordinal));
        Assert.StartsWith("Not saved: ", ShareNotice.Instance!.Shown, StringComparison.Ordinal);

        share.Gif.StartRecord();
        share.Run(1, 1d / 64);
        // One second gives 15 or 16 frames, so the new clip starts empty and the failed export
        // doesn't block it.
        Assert.InRange(share.Gif.Recorder.Ring!.Count, 15, 16);
    }

    [Fact]
    public void AStopBeforeAnyFrameWritesNothingAndIsNoError()
    {
        using var log = new CapturedLog();
        using var share = new ShareHarness();
        // No recording was started, so the stop has no frames to export and only logs that.
        share.Gif.StopRecord();
        share.Frame(1d / 60);
        Assert.False(share.Gif.IsExporting);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(GifManager.LOG_PREFIX + "nothing recorded, so no GIF is written", log.Lines);
        Assert.False(File.Exists(share.Gif.OutputPath));
    }

    [Fact]
    public void ARecordingStopsByItselfAfterFifteenSecondsAndEveryStopExports()
    {
        using var log = new CapturedLog();
        using var share = new ShareHarness();
        share.Gif.StartRecord();
        share.Run(8, 1d / 16);
        share.Gif.StopRecord();
        share.PumpUntil(() => !share.Gif.IsExporting, "the first GIF");
        // The manual stop at 8 s doesn't cancel the automatic one: 8 + 7.5 = 15.5 s passes the 15
        // s mark, and that stop exports a second GIF.
        share.Run(7.5, 1d / 16);
        share.PumpUntil(() => !share.Gif.IsExporting, "the second GIF");
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("A GIF image has been created at ", StringComparison.Ordinal)));
    }

    [Fact]
    public void F9SavesWhatWasRecordedToThePicturesFolderAndRecordingGoesOn()
    {
        using var share = new ShareHarness();
        share.Gif.StartRecord();
        share.Run(2, 1d / 64);
        share.Gif.SaveAndShare();
        share.PumpUntil(() => share.Share.LastSharedPath is not null, "the shared GIF");

        var shared = share.Share.LastSharedPath!;
        Assert.Equal(share.Share.PicturesFolder, Path.GetDirectoryName(shared));
        Assert.EndsWith(".gif", shared, StringComparison.Ordinal);
        // The shared file must be a byte-for-byte copy of the export.
        Assert.Equal(File.ReadAllBytes(share.Gif.LastExportPath!), File.ReadAllBytes(shared));
        Assert.Equal(30, Identify(shared, "%T ").Length);
        Assert.Contains(shared, ShareNotice.Instance!.Shown, StringComparison.Ordinal);

        // Recording resumed after the export: a new clip of its own.
        Assert.True(share.Gif.Recorder.IsRecording);
        share.Run(1, 1d / 64);
        // The earlier 2 s would have added 30 frames, so 15 or 16 shows that the old clip isn't
        // carried over.
        Assert.InRange(share.Gif.Recorder.Ring!.Count, 15, 16);
    }

    [Fact]
    public void F12WritesTheDrawnFrameAsAPngToThePicturesFolder()
    {
        using var share = new ShareHarness();
        share.Share.TakeSSAndShare();
        // The request is met by a drawn frame, so one has to follow it.
        share.Frame(1d / 60);
        share.PumpUntil(() => share.Share.LastSharedPath is not null, "the screenshot");
        var path = share.Share.LastSharedPath!;
        Assert.Equal(share.Share.PicturesFolder, Path.GetDirectoryName(path));
        var image = Engine.Imaging.ImageCodec.Decode(File.ReadAllBytes(path));
        // A screenshot has the full screen size, not the quarter size used for recordings.
        Assert.Equal((320, 180), (image.Width, image.Height));
        Assert.Contains(path, ShareNotice.Instance!.Shown, StringComparison.Ordinal);

        // A second one in the same second gets a name of its own.
        share.Share.TakeSSAndShare();
        share.Frame(1d / 60);
        // If both shots had the same name, the path would never change and this wait would fail.
        share.PumpUntil(() => share.Share.LastSharedPath != path, "the second screenshot");
        Assert.True(File.Exists(path));
        Assert.True(File.Exists(share.Share.LastSharedPath));
    }

    /// <summary>
    /// Expects the given number of frames, the oldest less than the ring's length old, the newest
    /// less than one recording interval old, and pictures in the order they were drawn.
    /// </summary>
    private static void AssertLastTenSeconds(GifFrameRing ring, int count)
    {
        var now = Time.UnscaledTime;
        Assert.True(count == ring.Count, $"{ring.Count} frames, oldest {now - ring.TimeOf(0)} s old, newest {now - ring.TimeOf(ring.Count - 1)} s");
        Assert.True(ring.TimeOf(0) > now - ring.Length, $"oldest frame {now - ring.TimeOf(0):F3} s old");
        Assert.True(now - ring.TimeOf(ring.Count - 1) < 1d / 15, "the newest frame is the last due one");
        for (var i = 1; i < ring.Count; i++)
        {
            // The stamp is read from the stored picture, not from the frame's time, so swapped or
            // repeated images are caught even when the times look right.
            Assert.True(ShareHarness.ScriptedScreen.StampOf(ring.Frame(i)) > ShareHarness.ScriptedScreen.StampOf(ring.Frame(i - 1)), $"frames oldest first: {i} {ShareHarness.ScriptedScreen.StampOf(ring.Frame(i))} {ShareHarness.ScriptedScreen.StampOf(ring.Frame(i - 1))}");
        }
    }

    /// <summary>
    /// Joins the message key and its arguments, so one comparison covers both; a notice must be
    /// showing.
    /// </summary>
    private static string ShownKey(ShareHarness share) => ShareNotice.Instance!.Message!.Key + ":" + string.Join(",", ShareNotice.Instance.Message.Arguments);

    /// <summary>
    /// Returns one number per GIF frame. The tool prints the format once for each frame, so it must
    /// end in a space to keep the numbers apart: "%T " may give "7 6 7 ", which becomes 7, 6 and 7.
    /// ImageMagick has to be installed.
    /// </summary>
    internal static int[] Identify(string gif, string format)
    {
        var tool = File.Exists("/usr/bin/identify") ? "/usr/bin/identify" : "identify";
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-format");
        start.ArgumentList.Add(format);
        start.ArgumentList.Add(gif);
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting for the exit; the other way round, a full pipe
        // could leave both processes waiting for each other.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return [.. output.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, System.Globalization.CultureInfo.InvariantCulture))];
    }
}
