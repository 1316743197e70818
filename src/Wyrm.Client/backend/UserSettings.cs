using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Wyrm.Client.Common;
using Wyrm.Client.Customization;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Backend;

/// <summary>
/// What the client keeps about the user: the dragon presets (in "profile/data.json" of the data folder, and
/// on the backend), the sign-in kind and credentials, the graphics quality, and for this run the profile and
/// the avatar. One object, made with the app's persistent objects; it loads the presets when it wakes, before
/// any screen asks for them. Main loop only.
/// </summary>
public sealed class UserSettings : Component
{
    public const int COLORS_COUNT_DEFAULT = PresetData.COLORS_COUNT_DEFAULT;
    public const string CURRENT_VERSION_SAVE = "1.0";
    public const string PRESET_DEFAULT_NAME = PresetListData.PRESET_NAME_PREFIX;

    public const string VERSION_KEY = "version";
    public const string QUALITY_KEY = "quality";
    public const string AUTH_TYPE_KEY = "t";
    public const string LOGIN_KEY = "l";
    public const string PASSWORD_KEY = "p";

    /// <summary>The presets file, inside the folder <see cref="PROFILE_FOLDER"/> of the data folder.</summary>
    public const string PRESETS_FILE = "data.json";

    public const string PROFILE_FOLDER = "profile";

    private const string InitialVersion = "0.0";
    private const int AvatarPlaceholderSize = 8;

    private static readonly SerializableColor _colorDefault = new(new Color(1f, 0f, 0f, 1f));
    private static UserSettings? _instance;
    private static PresetListData _presets = PresetListData.GetDefaultPresetList();

    /// <summary>Ids the backend gave to presets first stored under a local id: copies made before the answer still name the old one.</summary>
    private static readonly Dictionary<int, int> _backendIds = [];

    /// <summary>Local ids of new presets the backend has not answered yet, and what is owed it once it does.</summary>
    private static readonly HashSet<int> _awaitingId = [];
    private static readonly HashSet<int> _updateAfterId = [];
    private static readonly HashSet<int> _removeAfterId = [];
    private static UserDataServer? _userData;
    private static Sprite? _avatar;

    /// <summary>The picture shown while the user has no avatar of their own (scene data).</summary>
    private Sprite? _avatarDefault;

    public static event Action<Sprite?>? OnAvatarChange;

    public static event Action? OnUserDataChange;

    public static UserSettings? Instance => _instance;

    /// <summary>True once the presets may be used for this run: the backend's arrived, or local mode began unsigned.</summary>
    public static bool IsPresetLoaded { get; set; }

    /// <summary>The folder that holds the presets file; the data folder's "profile" unless set (tests).</summary>
    public static string? ProfileFolder { get; set; }

    public Sprite? AvatarDefault
    {
        get => _avatarDefault;
        set => _avatarDefault = value;
    }

    private static Preferences? Prefs => Preferences.Current;

    private static string PresetsPath => Path.Combine(
        ProfileFolder ?? Path.Combine(AppPaths.Current?.DataFolder ?? AppContext.BaseDirectory, PROFILE_FOLDER),
        PRESETS_FILE);

    /// <summary>Version migration, then the presets file, or the default list when there is none.</summary>
    public static void Load()
    {
        var version = Prefs?.GetString(VERSION_KEY, InitialVersion) ?? InitialVersion;
        if (version != CURRENT_VERSION_SAVE && version == InitialVersion)
        {
            Log.Info("Update version 0.0 to 1.0");
            Prefs?.SetString(VERSION_KEY, CURRENT_VERSION_SAVE);
        }

        // A password an older build kept in plain text moves to the protected store.
        if (Prefs is { } prefs && SecretStore.Current is { } secrets)
        {
            secrets.MoveFromPreferences(prefs, PASSWORD_KEY);
        }

        _presets = ReadPresetsFile() ?? PresetListData.GetDefaultPresetList();
    }

    /// <summary>The backend's presets replace the local ones; an empty list keeps what the file (or the defaults) hold.</summary>
    public static void SetPresetList(PresetListData? presetListData)
    {
        if (presetListData is { Presets.Count: > 0 })
        {
            _presets = presetListData;
            Save();
        }
        else
        {
            Load();
        }

        IsPresetLoaded = true;
    }

    /// <summary>Writes the whole list to the presets file, replacing it at once (a crash leaves the old or the new file).</summary>
    public static void Save()
    {
        var path = PresetsPath;
        try
        {
            AtomicFile.EnsureFolder(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, _presets.ToJson());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Presets not saved to '{path}': {ex.Message}");
        }
    }

    /// <summary>
    /// Stores a copy of one preset, over the one with its id or as a new one, and tells the backend. A preset
    /// whose upload body cannot be made (a colour not on the palette) is neither stored nor sent: false.
    /// </summary>
    public static bool Save(PresetData preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        if (_backendIds.TryGetValue(preset.Id, out var backendId))
        {
            // A copy made before the backend named this preset: it is the same preset.
            preset.Id = backendId;
        }

        if (preset.GetJSONForServerAPI() is null)
        {
            return false;
        }

        var index = _presets.Presets.FindIndex(p => p.Id == preset.Id);
        if (index >= 0)
        {
            _presets.Presets[index] = PresetData.Clone(preset);
            if (_awaitingId.Contains(preset.Id))
            {
                // The backend has not named it yet: an update now would name a preset it does not know.
                // It goes once the id is known, with the preset as it is then.
                _updateAfterId.Add(preset.Id);
            }
            else
            {
                ServerAPI.UpdatePreset(preset, result => Log.Info("result: " + result));
            }

            Save();
            return true;
        }

        var stored = PresetData.Clone(preset);
        var localId = preset.Id;
        _presets.Presets.Add(stored);
        _awaitingId.Add(localId);
        ServerAPI.SaveNewPreset(preset, result =>
        {
            Log.Info("result: " + result);
            _awaitingId.Remove(localId);
            var update = _updateAfterId.Remove(localId);
            var remove = _removeAfterId.Remove(localId);
            if (!TryReadId(result, out var id))
            {
                // The backend did not store it: the preset stays on this machine under its local id.
                Log.Warning($"[UserSettings] the backend gave preset \"{preset.Name}\" no id; it is kept only in the presets file");
                return;
            }

            preset.Id = id;
            _backendIds[localId] = id;
            var kept = _presets.Presets.Find(p => p.Id == localId);
            if (kept is not null)
            {
                kept.Id = id;
            }

            if (remove)
            {
                ServerAPI.RemovePreset(id, removed => Log.Info("result: " + removed));
            }
            else if (update && kept is not null)
            {
                ServerAPI.UpdatePreset(kept, updated => Log.Info("result: " + updated));
            }

            // The backend's id must survive a restart: the file is written again with it.
            Save();
        });
        Save();
        return true;
    }

    public static void Remove(PresetData preset)
    {
        if (_backendIds.TryGetValue(preset.Id, out var backendId))
        {
            preset.Id = backendId;
        }

        var index = _presets.Presets.FindIndex(p => p.Id == preset.Id);
        if (index < 0)
        {
            Save();
            return;
        }

        var id = _presets.Presets[index].Id;
        _presets.Presets.RemoveAt(index);
        if (_awaitingId.Contains(id))
        {
            // Removed before the backend named it: the removal goes with the id.
            _removeAfterId.Add(id);
        }
        else
        {
            ServerAPI.RemovePreset(id, result => Log.Info("result: " + result));
        }

        Save();
    }

    public static List<PresetData> GetPresets() => _presets.Presets;

    /// <summary>Deletes the presets file, if there is one (the debug console's reset).</summary>
    public static void DeletePresetsFile()
    {
        try
        {
            File.Delete(PresetsPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The presets file '{PresetsPath}' could not be deleted: {ex.Message}");
        }
    }

    /// <summary>The first equipped preset, or the first preset when none is equipped.</summary>
    public static PresetData GetEquipPreset()
    {
        foreach (var preset in _presets.Presets)
        {
            if (preset.IsEquipped)
            {
                return preset;
            }
        }

        return _presets.Presets.Count > 0 ? _presets.Presets[0] : GetDefaultPresetList().Presets[0];
    }

    /// <summary>A default preset with the next free id and the matching default name; not added to the list.</summary>
    public static PresetData NewDefaultPreset()
    {
        var id = _presets.NextPresetId();
        return GetDefaultPreset(id, PRESET_DEFAULT_NAME + id.ToString(CultureInfo.InvariantCulture));
    }

    public static PresetData GetDefaultPreset(int id, string name) => PresetData.GetDefaultPreset(id, name);

    public static PresetListData GetDefaultPresetList() => PresetListData.GetDefaultPresetList();

    public static Color GetDefaultColor() => _colorDefault.GetColor();

    public static QualityType GetQuality() => (QualityType)(Prefs?.GetInt(QUALITY_KEY, (int)QualityType.HIGH) ?? (int)QualityType.HIGH);

    public static void SetQuality(QualityType quality) => Prefs?.SetInt(QUALITY_KEY, (int)quality);

    public static AuthorizationType GetAuthType() => (AuthorizationType)(Prefs?.GetInt(AUTH_TYPE_KEY, (int)AuthorizationType.NONE) ?? 0);

    public static void SetAuthType(AuthorizationType type) => Prefs?.SetInt(AUTH_TYPE_KEY, (int)type);

    /// <summary>The stored login and password; empty texts when absent. The password lives in the protected store.</summary>
    public static (string Login, string Pass) GetLoginData()
    {
        var login = Prefs?.GetString(LOGIN_KEY) ?? string.Empty;
        var pass = SecretStore.Current?.Get(PASSWORD_KEY) ?? string.Empty;
        return (login, pass);
    }

    public static void SetLoginData(string login, string pass)
    {
        Prefs?.SetString(LOGIN_KEY, login);
        if (SecretStore.Current is not { } secrets || !secrets.Set(PASSWORD_KEY, pass))
        {
            Log.Error("The account's password could not be stored; the next start signs in as a new guest");
        }
    }

    public static void SetUserData(UserDataServer? userData)
    {
        _userData = userData;
        OnUserDataChange?.Invoke();
    }

    public static UserDataServer? GetUserData() => _userData;

    /// <summary>The profile's name; empty while no profile is loaded.</summary>
    public static string GetUserName() => _userData?.name ?? string.Empty;

    /// <summary>The avatar from a decoded image: an 8 × 8 image (the backend's "none") or no image gives the default picture.</summary>
    public static void SetAvatar(ImageData? image)
    {
        if (image is null || (image.Width == AvatarPlaceholderSize && image.Height == AvatarPlaceholderSize))
        {
            _avatar = _instance?._avatarDefault;
        }
        else
        {
            var texture = new Texture2D(image.Width, image.Height, "Avatar");
            texture.SetPixels32(image.Rgba);
            texture.Apply();
            _avatar = new Sprite(texture, new RectInt(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), name: "Avatar");
        }

        OnAvatarChange?.Invoke(_avatar);
    }

    public static Sprite? GetAvatar() => _avatar;

    /// <summary>Forgets the run's state; for tests and a fresh start.</summary>
    internal static void ResetProcessState()
    {
        _instance = null;
        _presets = PresetListData.GetDefaultPresetList();
        _userData = null;
        _avatar = null;
        IsPresetLoaded = false;
        ProfileFolder = null;
        _backendIds.Clear();
        _awaitingId.Clear();
        _updateAfterId.Clear();
        _removeAfterId.Clear();
        OnAvatarChange = null;
        OnUserDataChange = null;
    }

    protected override void Awake()
    {
        _instance = this;
        Load();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>
    /// The presets file's list, or null when there is none. A file that cannot be read as presets is moved
    /// aside (kept for inspection, never overwritten) and the defaults are used.
    /// </summary>
    private static PresetListData? ReadPresetsFile()
    {
        var path = PresetsPath;
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var list = PresetListData.FromJson(File.ReadAllText(path));
            return list.Presets.Count > 0 ? list : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                var aside = AtomicFile.MoveAside(path, DateTime.UtcNow);
                Log.Warning($"The presets file '{path}' could not be read ({ex.Message}); it was moved to '{aside}' and the default presets are used");
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The presets file '{path}' could not be read ({ex.Message}) nor moved aside ({moveFailure.Message}); the default presets are used");
            }

            return null;
        }
    }

    private static bool TryReadId(string answer, out int id)
    {
        id = 0;
        try
        {
            using var document = JsonDocument.Parse(answer);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("id", out var value)
                && value.TryGetInt32(out id))
            {
                return true;
            }
        }
        catch (JsonException)
        {
        }

        Log.Warning("The backend's answer to a new preset holds no id: " + answer);
        return false;
    }
}
