/*
 * Runs each kind of writer against a path whose folders do not exist yet, then reads back the Unix
 * modes of what it created. Windows has no such modes, so there the tests return early and count
 * as passed.
 */
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Storage;

namespace Wyrm.Engine.Tests.Storage;

/// <summary>Every folder the app makes for its data is its owner's alone, whatever the umask says.</summary>
public sealed class FolderModeTests : IDisposable
{
    /// <summary>
    /// Equals octal 700; the execute bit is what lets the owner enter the folder.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Writers => ["data folder", "log file", "preferences", "png file"];

    [Theory]
    [MemberData(nameof(Writers))]
    public void FoldersMadeOnTheWay_AreOwnerOnly(string writer)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // Two missing levels: the data folder and a parent of it.
        var data = Path.Combine(_folder.Path, "share", "Wyrm");
        // Nothing creates the folders beforehand, so each writer must make both levels itself. For
        // the log, opening the sink is enough, without writing a line.
        switch (writer)
        {
            case "data folder":
                Assert.True(AppPaths.Resolve(data).EnsureDataFolder());
                break;
            case "log file":
                new FileLogSink(Path.Combine(data, AppPaths.LogFileName)).Dispose();
                break;
            case "preferences":
                AtomicFile.WriteAllText(Path.Combine(data, "preferences.json"), "{}");
                break;
            default:
                ImageCodec.WritePngFile(Path.Combine(data, "shot.png"), new byte[4], 1, 1);
                break;
        }

        // The parent level is checked as well, because a writer could restrict the last folder and
        // leave the one above it with default rights.
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(_folder.Path, "share")));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(data));
    }

    [Fact]
    public void TheLogFile_IsOwnerOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var path = _folder.File("wyrm.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "started");
        }

        // Equals octal 600: a file needs no execute bit, unlike the folders above.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
