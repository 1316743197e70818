using Wyrm.Engine.Diagnostics;

namespace Wyrm.Engine.Storage;

/// <summary>
/// Where the app keeps its files. The data folder is the per-user folder of the OS
/// ($XDG_DATA_HOME or ~/.local/share on Linux, %APPDATA% on Windows, ~/Library/Application Support
/// on macOS, each with the folder "Wyrm"), unless an explicit folder is given (the app's
/// "--data-dir" option) or the environment variable "WYRM_DATA_DIR" names one; the option wins over
/// the variable. Tests and several instances on one machine use that to keep apart.
/// </summary>
public sealed class AppPaths
{
    /// <summary>Folder name under the OS's per-user data folder.</summary>
    public const string AppFolderName = "Wyrm";

    /// <summary>Environment variable that overrides the data folder.</summary>
    public const string DataDirVariable = "WYRM_DATA_DIR";

    /// <summary>File name of the log inside the data folder.</summary>
    public const string LogFileName = "wyrm.log";

    /// <summary>Folder for shared screenshots inside an overridden data folder.</summary>
    public const string OverriddenPicturesFolderName = "Pictures";

    private AppPaths(string dataFolder, string picturesFolder, AppPathsSource source)
    {
        DataFolder = dataFolder;
        PicturesFolder = picturesFolder;
        Source = source;
    }

    /// <summary>The paths the app uses; set once by the app at start-up.</summary>
    public static AppPaths? Current { get; set; }

    /// <summary>The persistent data folder: preferences, secrets, the presets, the log, recordings.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// Where shared screenshots go: the user's pictures folder, or a "Pictures" folder inside the
    /// data folder when that is overridden, so a test or a second instance leaves the user's pictures alone.
    /// </summary>
    public string PicturesFolder { get; }

    /// <summary>What chose <see cref="DataFolder"/>.</summary>
    public AppPathsSource Source { get; }

    public string LogFilePath => Path.Combine(DataFolder, LogFileName);

    public string PreferencesFilePath => Path.Combine(DataFolder, Preferences.FileName);

    public string SecretsFilePath => Path.Combine(DataFolder, SecretStore.FileName);

    /// <summary>Resolves the folders for this machine and user; <paramref name="dataDirOption"/> is the "--data-dir" option, if given.</summary>
    public static AppPaths Resolve(string? dataDirOption = null) =>
        Resolve(dataDirOption, HostEnvironment.Current);

    internal static AppPaths Resolve(string? dataDirOption, HostEnvironment host)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption))
        {
            var folder = Path.GetFullPath(dataDirOption);
            return new AppPaths(folder, Path.Combine(folder, OverriddenPicturesFolderName), AppPathsSource.Option);
        }

        var fromVariable = host.GetVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            var folder = Path.GetFullPath(fromVariable);
            return new AppPaths(folder, Path.Combine(folder, OverriddenPicturesFolderName), AppPathsSource.Environment);
        }

        return new AppPaths(Path.Combine(PlatformDataRoot(host), AppFolderName), PlatformPictures(host), AppPathsSource.Platform);
    }

    /// <summary>Creates the data folder if it is missing (owner-only on Unix). Returns false, with an error logged, when it cannot.</summary>
    public bool EnsureDataFolder()
    {
        try
        {
            AtomicFile.EnsureFolder(DataFolder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not create the data folder \"{DataFolder}\": {ex.Message}");
            return false;
        }
    }

    public override string ToString() => $"{DataFolder} ({Source})";

    private static string PlatformDataRoot(HostEnvironment host) => host.Platform switch
    {
        HostPlatform.Windows => RootedOrNull(host.GetVariable("APPDATA")) ?? Path.Combine(host.Home, "AppData", "Roaming"),
        HostPlatform.MacOS => Path.Combine(host.Home, "Library", "Application Support"),
        // XDG: a relative value is invalid and must be ignored.
        _ => RootedOrNull(host.GetVariable("XDG_DATA_HOME")) ?? Path.Combine(host.Home, ".local", "share"),
    };

    private static string PlatformPictures(HostEnvironment host)
    {
        if (host.Platform == HostPlatform.Linux)
        {
            return RootedOrNull(host.GetVariable("XDG_PICTURES_DIR"))
                ?? PicturesFromUserDirs(host)
                ?? Path.Combine(host.Home, "Pictures");
        }

        return RootedOrNull(host.MyPictures) ?? Path.Combine(host.Home, "Pictures");
    }

    // xdg-user-dirs keeps the localized folder names in ~/.config/user-dirs.dirs as shell
    // assignments: XDG_PICTURES_DIR="$HOME/Bilder".
    private static string? PicturesFromUserDirs(HostEnvironment host)
    {
        var configHome = RootedOrNull(host.GetVariable("XDG_CONFIG_HOME")) ?? Path.Combine(host.Home, ".config");
        var file = Path.Combine(configHome, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            foreach (var rawLine in File.ReadLines(file))
            {
                var line = rawLine.Trim();
                const string Prefix = "XDG_PICTURES_DIR=";
                if (!line.StartsWith(Prefix, StringComparison.Ordinal))
                {
                    continue;
                }

                var value = line[Prefix.Length..].Trim().Trim('"');
                if (value.StartsWith("$HOME", StringComparison.Ordinal))
                {
                    value = host.Home + value["$HOME".Length..];
                }

                return RootedOrNull(value);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not read \"{file}\": {ex.Message}");
        }

        return null;
    }

    private static string? RootedOrNull(string? path) =>
        !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path) ? path : null;
}
