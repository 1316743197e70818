using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Storage;

namespace Wyrm.App;

internal static class Program
{
    private static int Main(string[] args)
    {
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

        var paths = AppPaths.Resolve(options.DataDir);
        AppPaths.Current = paths;
        var dataFolder = paths.DataFolder;
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        paths.EnsureDataFolder();
        var file = OpenLogFile(paths);

        // The profile's preferences and the guest account's password, kept apart in a file only the user reads.
        Preferences.Current = new Preferences(paths.PreferencesFilePath);
        SecretStore.Current = new SecretStore(paths.SecretsFilePath);
        try
        {
            return DesktopApp.Run(options, dataFolder, file);
        }
        catch (Exception ex)
        {
            // The console gets one line; the log file keeps the details for a bug report.
            file?.Write(LogLevel.Error, ex.ToString());
            Log.RemoveSink(console);
            Log.Error($"Wyrm: stopped by an unexpected error: {ex.GetType().Name}: {ex.Message}");
            Console.Error.WriteLine($"Wyrm: stopped by an unexpected error: {ex.GetType().Name}: {ex.Message}");
            return 1;
        }
        finally
        {
            Log.RemoveSink(console);
            if (file is not null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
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
