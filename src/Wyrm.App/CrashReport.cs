using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.App;

/// <summary>
/// What a player attaches to a bug report after a crash: the version, the machine, the log's last lines and
/// the exception, in one text file in the data folder. Nothing is sent anywhere.
/// </summary>
internal static class CrashReport
{
    /// <summary>
    /// Set to a frame number, the game fails on purpose at that frame: how the tests and the release check see
    /// a real crash go through the report.
    /// </summary>
    public const string DrillVariable = "WYRM_CRASH_DRILL";

    private static readonly int DrillFrame =
        int.TryParse(Environment.GetEnvironmentVariable(DrillVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) ? frame : -1;

    /// <summary>The game's version, as the release was built.</summary>
    public static string Version { get; } =
        typeof(CrashReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The report's text.</summary>
    public static string Format(Exception exception, IReadOnlyList<string> lastLines, DateTimeOffset now)
    {
        var text = new StringBuilder();
        text.AppendLine("Wyrm crash report");
        text.AppendLine(CultureInfo.InvariantCulture, $"Version: {Version}");
        text.AppendLine(CultureInfo.InvariantCulture, $"Time: {now:yyyy-MM-dd HH:mm:ss zzz}");
        text.AppendLine(CultureInfo.InvariantCulture, $"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        text.AppendLine(CultureInfo.InvariantCulture, $"Runtime: {RuntimeInformation.FrameworkDescription} ({RuntimeInformation.RuntimeIdentifier})");
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture, $"Last log lines ({lastLines.Count}):");
        foreach (var line in lastLines)
        {
            text.AppendLine(line);
        }

        text.AppendLine();
        text.AppendLine("Exception:");
        text.AppendLine(exception.ToString());
        return text.ToString();
    }

    /// <summary>
    /// Writes the report into <paramref name="folder"/> as "crash-DATE-TIME.txt" and returns its path, or null
    /// when the folder cannot take it (the caller says so; a crash report must never raise a second failure).
    /// </summary>
    public static string? TryWrite(string folder, Exception exception, IReadOnlyList<string> lastLines, DateTimeOffset now)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var name = "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, name + ".txt");

            // Two crashes in one second (the game's and a server thread's) keep both reports.
            for (var n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(folder, name + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            }

            File.WriteAllText(path, Format(exception, lastLines, now));
            return Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Fails at the drill's frame, when one is set.</summary>
    public static void Drill(int frame)
    {
        if (frame == DrillFrame)
        {
            throw new InvalidOperationException($"crash drill at frame {frame} ({DrillVariable})");
        }
    }

    /// <summary>The one line a player reads about the failure.</summary>
    public static string Headline(Exception exception) => $"Wyrm: stopped by an unexpected error: {exception.GetType().Name}: {exception.Message}";

    /// <summary>
    /// Writes the report and tells <paramref name="console"/> what stopped the game and where the report is;
    /// returns the report's path, or null when it could not be written (the console then says so).
    /// </summary>
    public static string? Report(Exception exception, string folder, IReadOnlyList<string> lastLines, DateTimeOffset now, TextWriter console)
    {
        var path = TryWrite(folder, exception, lastLines, now);
        console.WriteLine(Headline(exception));
        console.WriteLine(path is null
            ? $"Wyrm: the crash report could not be written to '{folder}'"
            : $"Wyrm: a crash report was written to '{path}' (nothing was sent anywhere)");
        return path;
    }
}
