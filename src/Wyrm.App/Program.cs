using Wyrm.Engine.Diagnostics;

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

        var dataFolder = DataFolder.Resolve(options.DataDir);
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        var file = OpenLogFile(dataFolder);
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

    private static FileLogSink? OpenLogFile(string dataFolder)
    {
        try
        {
            var sink = new FileLogSink(Path.Combine(dataFolder, DataFolder.LogFileName));
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"Log file not written: the data folder '{dataFolder}' cannot be used ({ex.Message})");
            return null;
        }
    }
}
