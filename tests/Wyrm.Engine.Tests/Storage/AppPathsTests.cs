/*
 * Checks how the data and pictures folders are chosen from an explicit option, environment
 * variables and platform defaults, and that the log and preferences files land in the data folder.
 * Most tests pass a made-up host, with a fixed home and a variable lookup, so the machine's real
 * settings do not affect the result.
 */
using Wyrm.Engine.Storage;

namespace Wyrm.Engine.Tests.Storage;

public sealed class AppPathsTests
{
    private const string Home = "/home/ann";

    /// <summary>
    /// An option or WYRM_DATA_DIR is used as given, with pictures inside it, while platform
    /// defaults get "Wyrm" appended. A relative XDG_DATA_HOME is ignored, and a blank option counts
    /// as none.
    /// </summary>
    public static TheoryData<string, string?, string, string, string, AppPathsSource> Cases => new()
    {
        // platform, option, variables ("NAME=value;..."), data folder, pictures folder, source
        { "Linux", null, "", "/home/ann/.local/share/Wyrm", "/home/ann/Pictures", AppPathsSource.Platform },
        { "Linux", null, "XDG_DATA_HOME=/data/xdg;XDG_PICTURES_DIR=/media/pics", "/data/xdg/Wyrm", "/media/pics", AppPathsSource.Platform },
        { "Linux", null, "XDG_DATA_HOME=relative/dir", "/home/ann/.local/share/Wyrm", "/home/ann/Pictures", AppPathsSource.Platform },
        { "Windows", null, "APPDATA=/users/ann/AppData/Roaming", "/users/ann/AppData/Roaming/Wyrm", "/mypictures", AppPathsSource.Platform },
        { "MacOS", null, "", "/home/ann/Library/Application Support/Wyrm", "/mypictures", AppPathsSource.Platform },
        { "Linux", null, "WYRM_DATA_DIR=/tmp/instance-2;XDG_DATA_HOME=/data/xdg", "/tmp/instance-2", "/tmp/instance-2/Pictures", AppPathsSource.Environment },
        { "Windows", "/tmp/from-option", "WYRM_DATA_DIR=/tmp/instance-2", "/tmp/from-option", "/tmp/from-option/Pictures", AppPathsSource.Option },
        { "Linux", "  ", "WYRM_DATA_DIR=/tmp/instance-2", "/tmp/instance-2", "/tmp/instance-2/Pictures", AppPathsSource.Environment },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_FollowOptionThenVariableThenPlatform(string platform, string? option, string variables, string data, string pictures, AppPathsSource source)
    {
        // Dropping empty entries turns "" into an empty dictionary; otherwise the lone entry would
        // have no v[1]. Splitting into two parts at most keeps any further "=" in the value.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        var host = new HostEnvironment(Enum.Parse<HostPlatform>(platform), Home, name => env.GetValueOrDefault(name), "/mypictures");

        var paths = AppPaths.Resolve(option, host);

        Assert.Equal(data, paths.DataFolder);
        Assert.Equal(pictures, paths.PicturesFolder);
        Assert.Equal(source, paths.Source);
        Assert.Equal(Path.Combine(data, "wyrm.log"), paths.LogFilePath);
        Assert.Equal(Path.Combine(data, Preferences.FileName), paths.PreferencesFilePath);
    }

    [Fact]
    public void RelativeOption_IsMadeAbsolute()
    {
        var paths = AppPaths.Resolve("some/data");

        Assert.Equal(Path.GetFullPath("some/data"), paths.DataFolder);
        Assert.Equal(AppPathsSource.Option, paths.Source);
    }

    [Fact]
    public void LinuxPictures_ComeFromUserDirs_WhenTheVariableIsUnset()
    {
        using var folder = new TempFolder();
        // The shell-style file names pictures relative to $HOME, which must be replaced by the
        // host's home. The comment and the desktop entry must be passed over.
        File.WriteAllText(folder.File("user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        // Only XDG_CONFIG_HOME is set and the host offers no pictures folder, so the answer has to
        // come from the file.
        var host = new HostEnvironment(HostPlatform.Linux, Home, name => name == "XDG_CONFIG_HOME" ? folder.Path : null, null);

        Assert.Equal("/home/ann/Bilder", AppPaths.Resolve(null, host).PicturesFolder);
    }
}
