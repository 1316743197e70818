using System.Globalization;

namespace Wyrm.Engine.Diagnostics;

/// <summary>The time and level in front of a line that people read: local time, to the millisecond.</summary>
internal static class LogStamp
{
    /// <summary>"07:31:02.123 warning: " for the console, where the date is the day's own.</summary>
    public static string Console(DateTimeOffset now, LogLevel level) =>
        now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "info: ",
        };

    /// <summary>"2026-12-25 07:31:02.123 [W] " for the log file, which outlives the day.</summary>
    public static string File(DateTimeOffset now, LogLevel level) =>
        now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + level switch
        {
            LogLevel.Warning => "[W] ",
            LogLevel.Error => "[E] ",
            _ => "[I] ",
        };
}
