using System.Diagnostics;

namespace Wyrm.EndToEnd.Tests.Support;

/// <summary>What one run of the app gave back.</summary>
internal sealed record AppRun(int ExitCode, string StdOut, string StdErr, bool TimedOut)
{
    /// <summary>The run's output for an assertion message.</summary>
    public string Describe() => $"exit code {ExitCode}{(TimedOut ? " (timed out, killed)" : string.Empty)}\n--- stdout ---\n{StdOut}\n--- stderr ---\n{StdErr}";

    /// <summary>A console line of an error: "07:31:02.123 error: ..." (the local time, then the level).</summary>
    public static bool IsErrorLine(string line) =>
        line.Length > 13 && line.AsSpan(13).StartsWith("error: ", StringComparison.Ordinal) && char.IsAsciiDigit(line[0]);

    /// <summary>The non-empty lines of standard error.</summary>
    public string[] ErrorLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

/// <summary>
/// Starts the built app (<c>dotnet Wyrm.dll</c>) as a child process with a time limit, capturing its
/// exit code and both output streams. The app is found beside the tests or in its own build output
/// of the same configuration; WYRM_APP_DLL names another one.
/// </summary>
internal static class AppProcess
{
    public const string AppDllVariable = "WYRM_APP_DLL";

#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private static readonly Lazy<string> Dll = new(FindAppDll);

    public static string AppDll => Dll.Value;

    /// <summary>Runs the app with <paramref name="args"/>; <paramref name="environment"/> entries set (or, when null, remove) variables.</summary>
    public static async Task<AppRun> RunAsync(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(AppDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The app's own data folder variable must not leak in from the developer's shell.
        start.Environment.Remove("WYRM_DATA_DIR");
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
            {
                if (value is null)
                {
                    start.Environment.Remove(name);
                }
                else
                {
                    start.Environment[name] = value;
                }
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        var timedOut = false;
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            timedOut = true;
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        return new AppRun(process.ExitCode, await stdout, await stderr, timedOut);
    }

    private static string FindAppDll()
    {
        if (Environment.GetEnvironmentVariable(AppDllVariable) is { Length: > 0 } named)
        {
            return File.Exists(named) ? Path.GetFullPath(named) : throw new FileNotFoundException($"{AppDllVariable} names '{named}', which does not exist");
        }

        // Copied beside the tests, when the build did so with its runtime configuration.
        var beside = Path.Combine(AppContext.BaseDirectory, "Wyrm.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Wyrm.runtimeconfig.json")))
        {
            return beside;
        }

        // Otherwise the app's own output in the repository, same configuration first, then the newest build.
        var root = FindRepositoryRoot() ?? throw new DirectoryNotFoundException($"No Wyrm.slnx above '{AppContext.BaseDirectory}'; set {AppDllVariable}");
        var bin = Path.Combine(root, "src", "Wyrm.App", "bin");
        var sameConfiguration = Path.Combine(bin, Configuration, "net10.0", "Wyrm.dll");
        if (File.Exists(sameConfiguration))
        {
            return sameConfiguration;
        }

        var newest = Directory.Exists(bin)
            ? Directory.EnumerateFiles(bin, "Wyrm.dll", SearchOption.AllDirectories)
                .Where(p => File.Exists(Path.ChangeExtension(p, ".runtimeconfig.json")))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault()
            : null;
        return newest ?? throw new FileNotFoundException($"The app is not built: no Wyrm.dll under '{bin}' (build Wyrm.slnx first, or set {AppDllVariable})");
    }

    internal static string? FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Wyrm.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
