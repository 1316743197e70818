/*
 * Checks that SecretStore keeps a password on disk, out of the preferences file and the log, and
 * readable by its owner alone. xUnit builds a new instance of the class for every test, so each
 * has its own TempFolder, disposed afterwards. A test usually writes through one store and then
 * opens another on the same path, which can know only what reached the disk. Raw file text, file
 * modes and captured log lines are checked next to the store's own answers.
 */
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Storage;

namespace Wyrm.Engine.Tests.Storage;

public sealed class SecretStoreTests : IDisposable
{
    /// <summary>
    /// Mixes ASCII and Cyrillic so that a reload also checks the encoding. Raw-text checks look for
    /// the ASCII tail "hunter2", which matches however the Cyrillic part is escaped in the file.
    /// </summary>
    private const string Password = "s3cr3t-Пароль-hunter2";

    private readonly TempFolder _folder = new();

    private string SecretsPath => _folder.File(SecretStore.FileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Secrets_SurviveAReload_AndDeleteRemovesThem()
    {
        var store = new SecretStore(SecretsPath);
        Assert.Null(store.Get("p"));
        Assert.True(store.Set("p", Password));
        Assert.True(store.Set("other", "x"));

        // Without an explicit save in between, this passes only if Set has already written the
        // file.
        var reloaded = new SecretStore(SecretsPath);
        Assert.Equal(Password, reloaded.Get("p"));
        Assert.True(reloaded.Delete("p"));

        var third = new SecretStore(SecretsPath);
        Assert.False(third.TryGet("p", out _));
        Assert.Equal("x", third.Get("other"));
    }

    [Fact]
    public void File_IsReadableByTheOwnerOnly_AfterEveryWrite()
    {
        // Unix file modes do not exist on Windows, where File.GetUnixFileMode throws, so the test
        // passes there without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var store = new SecretStore(_folder.File("fresh/" + SecretStore.FileName));
        // The first pass creates folder and file, the next two overwrite an existing file; the
        // mode must hold in both cases.
        for (var i = 0; i < 3; i++)
        {
            store.Set("p", Password + i);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        }

        // A folder the store had to create is the owner's alone as well.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder.File("fresh")));
    }

    [Fact]
    public void LooseFileMode_IsTightenedAtLoad_WithAWarning()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        new SecretStore(SecretsPath).Set("p", Password);
        File.SetUnixFileMode(SecretsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Capturing has to start before the store is constructed, because the warning is logged
        // while it loads.
        using var log = new CapturedLog();

        var store = new SecretStore(SecretsPath);

        Assert.Equal(Password, store.Get("p"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SecretsPath));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains(SecretsPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Password_NeverReachesThePreferencesFile()
    {
        var prefs = new Preferences(_folder.File(Preferences.FileName));
        var secrets = new SecretStore(SecretsPath);
        prefs.SetString("l", "guest-42");
        prefs.SetInt("t", 1);
        secrets.Set("p", Password);
        prefs.SetString("version", "1.0");

        Assert.DoesNotContain("hunter2", File.ReadAllText(prefs.FilePath), StringComparison.Ordinal);
        Assert.False(prefs.HasKey("p"));
        // Proves the search text does occur in a file that holds the password, so its absence from
        // the preferences means something.
        Assert.Contains("hunter2", File.ReadAllText(SecretsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void PlainPasswordInThePreferences_IsMovedIntoTheStore()
    {
        var prefs = new Preferences(_folder.File(Preferences.FileName));
        prefs.SetString("l", "guest-42");
        prefs.SetString("p", Password);
        var secrets = new SecretStore(SecretsPath);

        Assert.True(secrets.MoveFromPreferences(prefs, "p"));
        // The first move removed the key from the preferences, so a repeated call finds nothing
        // and returns false.
        Assert.False(secrets.MoveFromPreferences(prefs, "p"));

        Assert.Equal(Password, new SecretStore(SecretsPath).Get("p"));
        var reloaded = new Preferences(prefs.FilePath);
        Assert.False(reloaded.HasKey("p"));
        Assert.Equal("guest-42", reloaded.GetString("l"));
        Assert.DoesNotContain("hunter2", File.ReadAllText(prefs.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void CorruptFile_IsMovedAside_WithoutLoggingItsContent()
    {
        // The unquoted hunter2 makes the JSON invalid right at the secret, where a logged parser
        // message could quote it.
        File.WriteAllText(SecretsPath, "{\"format\":1,\"secrets\":{\"p\":hunter2}}");
        using var log = new CapturedLog();

        var store = new SecretStore(SecretsPath);

        Assert.Null(store.Get("p"));
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, SecretStore.FileName + ".corrupt-*"));
        var warning = Assert.Single(log.Entries, e => e.Line.Contains(aside, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"\"{SecretsPath}\"", warning.Line, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Contains("hunter", StringComparison.Ordinal));
    }
}
