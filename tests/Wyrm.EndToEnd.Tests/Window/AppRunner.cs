using System.Diagnostics;
using System.Text;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// Runs the built app as its own process. With a display (the test script runs everything under
/// Xvfb) the app opens its window there; without one it is started through xvfb-run.
/// </summary>
internal static class AppRunner
{
    private const string XvfbRun = "/usr/bin/xvfb-run";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanOpenWindow => HasDisplay || File.Exists(XvfbRun);

    /// <summary>CI must run every window test; a missing display there is a failure, not a skip.</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The app's main assembly next to this build of the tests (same configuration).</summary>
    public static string AppAssembly
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var dir = new DirectoryInfo(here);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Wyrm.slnx")))
            {
                dir = dir.Parent;
            }

            Assert.True(dir is not null, $"The repository root (Wyrm.slnx) is not above {here}");
            var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(here)).Parent?.Name ?? "Debug";
            var path = Path.Combine(dir.FullName, "src", "Wyrm.App", "bin", configuration, "net10.0", "Wyrm.dll");
            Assert.True(File.Exists(path), $"The app is not built at {path}");
            return path;
        }
    }

    /// <summary>Runs the app with a display (its own Xvfb when none is set).</summary>
    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args)
    {
        Assert.True(CanOpenWindow || !OnCi, "No display and no xvfb-run: window tests cannot run on this CI machine");
        return Start(timeout, HasDisplay, args);
    }

    /// <summary>Runs the app as it is, for what it does before opening a window (its options).</summary>
    public static (int ExitCode, string Output) RunWithoutWindow(TimeSpan timeout, params string[] args) => Start(timeout, direct: true, args);

    private static (int ExitCode, string Output) Start(TimeSpan timeout, bool direct, string[] args)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        if (direct)
        {
            start.FileName = "dotnet";
        }
        else
        {
            start.FileName = XvfbRun;
            foreach (var a in (string[])["-a", "-s", "-screen 0 1280x720x24", "dotnet"])
            {
                start.ArgumentList.Add(a);
            }
        }

        start.ArgumentList.Add(AppAssembly);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The app did not finish within {timeout.TotalSeconds} s. Output:\n{output}");
        }

        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
