using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Backend;

/// <summary>
/// Adds "reset" to the in-game debug console, which is on only in development builds: it wipes every stored
/// preference, the protected credentials and the presets file, then quits, so the next start is a first one.
/// </summary>
public sealed class DebugManager : Component
{
    public const string RESET_COMMAND = "reset";
    public const string RESET_DESCRIPTION = "Reset all data";

    private bool _isDevelopmentBuild;

    /// <summary>Whether this is a development build (the app says so); the console is off otherwise.</summary>
    public bool IsDevelopmentBuild
    {
        get => _isDevelopmentBuild;
        set
        {
            _isDevelopmentBuild = value;
            DebugConsole.Current.IsActive = value;
        }
    }

    /// <summary>Deletes every preference key, the credentials and "profile/data.json", then quits the app.</summary>
    public static void ResetAllData()
    {
        if (Preferences.Current is { } preferences)
        {
            preferences.DeleteAll();
            preferences.Save();
        }

        SecretStore.Current?.DeleteAll();
        UserSettings.DeletePresetsFile();
        Log.Info("All stored data was reset");
        Application.Quit();
    }

    protected override void Awake() => DebugConsole.Current.IsActive = _isDevelopmentBuild;

    protected override void Start() =>
        DebugConsole.Current.Register(RESET_COMMAND, RESET_DESCRIPTION, _ => ResetAllData());

    protected override void OnDestroy() => DebugConsole.Current.Unregister(RESET_COMMAND);
}
