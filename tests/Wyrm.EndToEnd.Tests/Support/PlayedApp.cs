using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wyrm.EndToEnd.Tests.Support;

/// <summary>
/// The real app kept running while a test plays it as a player does: the mouse and keys through xdotool on
/// the test's X display, markers awaited in the app's log file, and a stop by SIGTERM as a closed window.
/// </summary>
internal sealed partial class PlayedApp : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private readonly Process _process;

    private PlayedApp(Process process, string log)
    {
        _process = process;
        LogPath = log;
    }

    /// <summary>The app's log file in its data folder.</summary>
    public string LogPath { get; }

    /// <summary>Starts the app on <paramref name="data"/> with <paramref name="extra"/> options.</summary>
    public static PlayedApp Start(string data, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppProcess.AppDll);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        foreach (var arg in extra)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("WYRM_DATA_DIR");
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new PlayedApp(process, Path.Combine(data, "wyrm.log"));
    }

    /// <summary>
    /// Waits until the log holds <paramref name="marker"/> (after its first <paramref name="from"/> characters),
    /// then a few frames more so the screen shows it.
    /// </summary>
    public async Task WaitForLog(string marker, int from = 0)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Limit)
        {
            if (_process.HasExited)
            {
                Assert.Fail($"the app exited ({_process.ExitCode}) before \"{marker}\"");
            }

            if (File.Exists(LogPath) && ReadShared(LogPath) is var log && log.Length > from && log.IndexOf(marker, from, StringComparison.Ordinal) >= 0)
            {
                await Task.Delay(300);
                return;
            }

            await Task.Delay(100);
        }

        Assert.Fail($"no \"{marker}\" in the log within {Limit}");
    }

    /// <summary>A file the app is still writing, read whole.</summary>
    public static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A click held long enough for a frame to see it, then time for the screen to answer.</summary>
    public static void Click((int X, int Y) at, int settleMs = 700)
    {
        XDo("mousemove", at.X.ToString(), at.Y.ToString());
        XDo("mousedown", "1");
        Thread.Sleep(150);
        XDo("mouseup", "1");
        Thread.Sleep(settleMs);
    }

    /// <summary>A press, a move across in ten steps, a release.</summary>
    public static void Drag((int X, int Y) from, (int X, int Y) to)
    {
        XDo("mousemove", from.X.ToString(), from.Y.ToString());
        XDo("mousedown", "1");
        Thread.Sleep(200);
        for (var k = 1; k <= 10; k++)
        {
            XDo("mousemove", (from.X + ((to.X - from.X) * k / 10)).ToString(), (from.Y + ((to.Y - from.Y) * k / 10)).ToString());
            Thread.Sleep(50);
        }

        XDo("mouseup", "1");
        Thread.Sleep(700);
    }

    /// <summary>Moves the pointer without a click: keys go to the window under it.</summary>
    public static void MoveTo((int X, int Y) at) => XDo("mousemove", at.X.ToString(), at.Y.ToString());

    /// <summary>A key held for a few frames, as a finger presses it.</summary>
    public static void Press(string key)
    {
        XDo("keydown", key);
        Thread.Sleep(150);
        XDo("keyup", key);
    }

    /// <summary>Stops the app as a closed window does (SIGTERM) and waits for its exit.</summary>
    public void Stop()
    {
        if (OperatingSystem.IsLinux())
        {
            Kill(_process.Id, 15);
        }

        if (!_process.WaitForExit(30000))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the app did not stop on SIGTERM");
        }
    }

    /// <summary>SIGKILL, as a power cut or a crash: the app gets no chance to finish anything.</summary>
    public void KillNow()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had exited already.
        }

        _process.WaitForExit();
    }

    /// <summary>How much the app has logged so far, for a later wait on what comes after.</summary>
    public int LogLength => File.Exists(LogPath) ? ReadShared(LogPath).Length : 0;

    /// <summary>Whether the app's process has ended.</summary>
    public bool HasExited => _process.HasExited;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private static void XDo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started (test.sh installs it)");
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
