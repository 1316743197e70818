/*
 * Computes a path from the first source that is not blank and touches nothing on disk, so the
 * folder may not exist yet.
 */
namespace Wyrm.App;

/// <summary>
/// Where the app keeps its files: the "--data-dir" option, else WYRM_DATA_DIR, else the OS's per-user
/// data folder with "Wyrm" under it (XDG on Linux).
/// </summary>
internal static class DataFolder
{
    public const string DataDirVariable = "WYRM_DATA_DIR";
    public const string LogFileName = "wyrm.log";

    /// <summary>
    /// Explicit choices are used without a "Wyrm" subfolder: option "/tmp/a" gives "/tmp/a", while
    /// XDG_DATA_HOME "/tmp/a" gives "/tmp/a/Wyrm".
    /// </summary>
    public static string Resolve(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            // Made absolute here, so a later change of working directory cannot move a relative
            // choice.
            return Path.GetFullPath(option);
        }

        var fromVariable = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            return Path.GetFullPath(fromVariable);
        }

        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules allow only absolute paths, so a relative value is ignored like a blank
            // one and "~/.local/share" is used.
            root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "Wyrm");
    }
}
