using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Storage;

namespace Wyrm.App;

internal static class Program
{
    /// <summary>How many of the log's last lines a crash report keeps.</summary>
    private const int CrashReportLines = 200;

    private static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows())
        {
            WindowsConsole.AttachToParent();
        }

        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine($"Wyrm {CrashReport.Version}");
            return 0;
        }

        var paths = AppPaths.Resolve(options.DataDir);
        AppPaths.Current = paths;
        var dataFolder = paths.DataFolder;
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        var recent = new RecentLogLines(CrashReportLines);
        Log.AddSink(recent);
        paths.EnsureDataFolder();
        var file = OpenLogFile(paths);

        // A failure on another thread (a server's, a worker's) ends the process too: it leaves a report first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                ReportCrash(ex, paths, recent, file, console);
            }
        };

        // The profile's preferences and the guest account's password, kept apart in a file only the user reads.
        Preferences.Current = new Preferences(paths.PreferencesFilePath);
        SecretStore.Current = new SecretStore(paths.SecretsFilePath);
        try
        {
            return DesktopApp.Run(options, dataFolder, file);
        }
        catch (Exception ex)
        {
            ReportCrash(ex, paths, recent, file, console);
            return 1;
        }
        finally
        {
            Log.RemoveSink(console);
            Log.RemoveSink(recent);
            if (file is not null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    /// <summary>
    /// The console gets one line and where the report is; the log file and the report keep the details for a
    /// bug report.
    /// </summary>
    private static void ReportCrash(Exception ex, AppPaths paths, RecentLogLines recent, FileLogSink? file, ConsoleLogSink console)
    {
        var lastLines = recent.Snapshot();
        Log.RemoveSink(console);
        Log.RemoveSink(recent);
        try
        {
            file?.Write(LogLevel.Error, ex.ToString());
        }
        catch (Exception written) when (written is ObjectDisposedException or IOException)
        {
            // A thread that fails after the game ended finds the log closed: the report still has it all.
        }

        Log.Error(CrashReport.Headline(ex));
        CrashReport.Report(ex, paths.DataFolder, lastLines, DateTimeOffset.Now, Console.Error);
    }

    private static FileLogSink? OpenLogFile(AppPaths paths)
    {
        try
        {
            var sink = new FileLogSink(paths.LogFilePath);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"Log file not written: the data folder '{paths.DataFolder}' cannot be used ({ex.Message})");
            return null;
        }
    }
}
