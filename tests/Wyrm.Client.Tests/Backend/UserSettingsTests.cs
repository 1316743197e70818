/*
 * Checks UserSettings against a real data folder, looking both at what its static members return
 * and at the files left on disk. Creating a BackendHarness loads the settings, so a test that
 * needs an earlier state writes it into the folder first. Most harnesses run without a backend or
 * API; the upload test starts a ScriptedBackend instead. Tests about persistence open the folder
 * again, through a second harness or a new Preferences, to see what was really stored.
 */
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Tests.Backend;

/// <summary>The profile store over a real data folder: migration, defaults, the presets file, credentials, avatar.</summary>
public sealed class UserSettingsTests
{
    [Fact]
    public void FirstRun_MigratesTheVersion_AndHoldsOneEquippedDefaultPreset_WithoutWritingTheFile()
    {
        using var harness = new BackendHarness(baseUrl: null, withApi: false);

        Assert.Equal("1.0", Preferences.Current!.GetString("version"));
        var preset = Assert.Single(UserSettings.GetPresets());
        Assert.Equal((1, "Preset-name-1", true), (preset.Id, preset.Name, preset.IsEquipped));
        // Both bodies exist from the start, each with seven red sections and a gradient from red
        // at 0 to blue at 255.
        Assert.Equal([0, 1], preset.BodyData.Select(b => b.Id));
        Assert.All(preset.BodyData, body =>
        {
            Assert.Equal(7, body.Colors.Count);
            Assert.All(body.Colors, c => Assert.Equal(new Color(1f, 0f, 0f, 1f), c.GetColor()));
            Assert.Equal([(0, new Color(1f, 0f, 0f, 1f)), (255, new Color(0f, 0f, 1f, 1f))], body.ColorKeys.Select(k => (k.Pos, k.Color.GetColor())));
        });
        // The defaults live in memory until something is saved, and they don't count as loaded
        // presets.
        Assert.False(File.Exists(harness.PresetsFile));
        Assert.False(UserSettings.IsPresetLoaded);
    }

    [Fact]
    public void AnotherStoredVersion_IsLeftAsItIs()
    {
        var folder = TempFolder();
        // Stored before the harness starts, so the migration finds a version already there and
        // must not overwrite it with 1.0.
        new Preferences(Path.Combine(folder, Preferences.FileName)).SetString("version", "2.0");

        using var harness = new BackendHarness(baseUrl: null, dataFolder: folder, withApi: false);

        Assert.Equal("2.0", Preferences.Current!.GetString("version"));
    }

    [Fact]
    public void TheBackendsList_ReplacesTheLocalOne_AndAnEmptyOneKeepsIt()
    {
        using var harness = new BackendHarness(baseUrl: null, withApi: false);
        var local = new PresetListData { Presets = [Preset(1), Preset(2), Preset(3)] };
        UserSettings.SetPresetList(local);
        var written = File.ReadAllText(harness.PresetsFile);

        // An empty list is ignored altogether: the three presets stay and the file keeps its text.
        UserSettings.SetPresetList(new PresetListData());
        Assert.Equal([1, 2, 3], UserSettings.GetPresets().Select(p => p.Id));
        Assert.Equal(written, File.ReadAllText(harness.PresetsFile));

        // A list with entries replaces the old one as a whole, with no merging: 1, 2, 3 becomes 8,
        // 9 in memory and in the file.
        UserSettings.SetPresetList(new PresetListData { Presets = [Preset(8), Preset(9)] });
        Assert.Equal([8, 9], UserSettings.GetPresets().Select(p => p.Id));
        Assert.Equal([8, 9], PresetListData.FromJson(File.ReadAllText(harness.PresetsFile)).Presets.Select(p => p.Id));
        Assert.True(UserSettings.IsPresetLoaded);
    }

    [Fact]
    public void NewDefaultPreset_TakesTheNextId_AndTheEquippedOneFallsBackToTheFirst()
    {
        using var harness = new BackendHarness(baseUrl: null, withApi: false);
        // The ids are out of order and don't match the count: the next id is the highest plus one,
        // 4 + 1 = 5, where the count plus one would collide with 4.
        UserSettings.SetPresetList(new PresetListData { Presets = [Preset(1), Preset(4), Preset(2)] });

        var fresh = UserSettings.NewDefaultPreset();

        Assert.Equal((5, "Preset-name-5"), (fresh.Id, fresh.Name));
        // The new preset is handed out without being added to the list; Save does that.
        Assert.Equal(3, UserSettings.GetPresets().Count);
        Assert.Equal(1, UserSettings.GetEquipPreset().Id);
        // GetPresets gives out the live objects, so setting the flag here changes what
        // GetEquipPreset finds.
        UserSettings.GetPresets()[2].IsEquipped = true;
        Assert.Equal(2, UserSettings.GetEquipPreset().Id);
    }

    [Fact]
    public async Task ANewPreset_IsUploaded_AndTheBackendsIdReachesTheFile()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        backend.Answer("user/preset", "{\"id\":37}");
        var preset = UserSettings.NewDefaultPreset();

        UserSettings.Save(preset);
        // Save writes the file at once under the local id, 2, without waiting for the reply, so a
        // preset survives even if the upload fails.
        Assert.Equal([1, 2], PresetListData.FromJson(File.ReadAllText(harness.PresetsFile)).Presets.Select(p => p.Id));
        // The reply changes the id on the very object passed to Save, so callers holding it see
        // 37.
        harness.PumpUntil(() => preset.Id == 37, "the backend's id");

        // Taking over the backend's id must not cause a second upload.
        var upload = Assert.Single(backend.Received);
        Assert.Equal(("POST", "user/preset"), (upload.Method, upload.PathAndQuery));
        Assert.Contains("\"head_id\":1", upload.Text, StringComparison.Ordinal);
        // The file is written again with 37 in place of 2; otherwise the next start would know the
        // preset by an id the backend never gave.
        Assert.Equal([1, 37], PresetListData.FromJson(File.ReadAllText(harness.PresetsFile)).Presets.Select(p => p.Id));
    }

    [Fact]
    public void ACorruptPresetsFile_IsMovedAside_AndTheDefaultsLoad()
    {
        var folder = TempFolder();
        var file = Path.Combine(folder, UserSettings.PROFILE_FOLDER, UserSettings.PRESETS_FILE);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // JSON cut off in the middle of an object, as an interrupted write would leave it.
        File.WriteAllText(file, "{\"Presets\": [ {\"Id\": 1, ");
        // Has to listen before the harness is created, since the warning comes while the settings
        // load.
        using var log = new CapturedLog();

        using var harness = new BackendHarness(baseUrl: null, dataFolder: folder, withApi: false);

        Assert.Equal("Preset-name-1", Assert.Single(UserSettings.GetPresets()).Name);
        Assert.False(File.Exists(file));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "data.json.corrupt-*"));
        // The damaged text is kept unchanged under the new name, and the old name stays free
        // because the defaults aren't written.
        Assert.Equal("{\"Presets\": [ {\"Id\": 1, ", File.ReadAllText(aside));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("moved to", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePassword_LivesInTheProtectedStore_AndAPlainOneMovesThere()
    {
        var folder = TempFolder();
        var preferences = new Preferences(Path.Combine(folder, Preferences.FileName));
        // A login held entirely in plain preferences, put there before the harness opens the
        // folder.
        preferences.SetString("l", "guest-7");
        preferences.SetString("p", "old-plain");

        using (new BackendHarness(baseUrl: null, dataFolder: folder, withApi: false))
        {
            Assert.Equal(("guest-7", "old-plain"), UserSettings.GetLoginData());
            // Once the login has been read, the plain password is gone from the preferences,
            // though GetLoginData still returns it.
            Assert.False(Preferences.Current!.HasKey("p"));
            UserSettings.SetLoginData("guest-8", "new-secret");
        }

        Assert.DoesNotContain("new-secret", File.ReadAllText(Path.Combine(folder, Preferences.FileName)), StringComparison.Ordinal);
        // A new harness on the same folder shows that the password was stored and not merely
        // remembered by the process.
        using var again = new BackendHarness(baseUrl: null, dataFolder: folder, withApi: false);
        Assert.Equal(("guest-8", "new-secret"), UserSettings.GetLoginData());
    }

    /// <summary>
    /// A width of 0 stands for bytes that are no image. An 8 × 8 picture decodes well but still
    /// counts as having no avatar, so both show the default.
    /// </summary>
    [Theory]
    [InlineData(8, 8, true)]
    [InlineData(256, 256, false)]
    [InlineData(0, 0, true)]
    public void AnEightByEightOrUnreadableAvatar_ShowsTheDefaultPicture(int width, int height, bool isDefault)
    {
        using var harness = new BackendHarness(baseUrl: null, withApi: false);
        var fallback = Sprite.Create(new Texture2D(4, 4, "Default avatar"));
        harness.Settings.AvatarDefault = fallback;
        Sprite? shown = null;
        UserSettings.OnAvatarChange += s => shown = s;

        // Four bytes a pixel: 8 × 8 needs 256 bytes. The zero case sends three bytes that can't be
        // decoded.
        ServerAPI.ParseAvatar(width == 0 ? [1, 2, 3] : ImageCodec.EncodePng(new ImageData(width, height, new byte[width * height * 4])));

        Assert.Same(shown, UserSettings.GetAvatar());
        // Compared by reference, since the default must be the very sprite set on the component.
        Assert.Equal(isDefault, ReferenceEquals(fallback, shown));
        if (!isDefault)
        {
            Assert.Equal((width, height), (shown!.Rect.Width, shown.Rect.Height));
        }
    }

    [Fact]
    public void Reset_LeavesNoPreferenceNoCredentialsNoPresetsFile_AndQuits()
    {
        using var harness = new BackendHarness(baseUrl: null, withApi: false);
        UserSettings.SetPresetList(new PresetListData { Presets = [Preset(3)] });
        UserSettings.SetLoginData("guest", "pw");
        UserSettings.SetQuality(Common.QualityType.LOW);
        // The quit request is process-wide. It is cleared here so that the later check sees the
        // one made by ResetAllData, and again at the end so that it doesn't leak into other tests.
        Engine.Loop.Application.Reset();

        DebugManager.ResetAllData();

        Assert.False(File.Exists(harness.PresetsFile));
        // A new Preferences reads the file itself, so a key removed only in memory would still
        // show up.
        Assert.False(new Preferences(Path.Combine(harness.DataFolder, Preferences.FileName)).HasKey("quality"));
        Assert.Equal(("", ""), UserSettings.GetLoginData());
        Assert.True(Engine.Loop.Application.IsQuitRequested);
        Engine.Loop.Application.Reset();
    }

    private static PresetData Preset(int id) => PresetData.GetDefaultPreset(id, "P" + id);

    /// <summary>
    /// Creates the folder right away so that tests can put files in it before a harness exists; the
    /// GUID keeps runs apart.
    /// </summary>
    private static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wyrm-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
