using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Client.Tests.UI;
using Wyrm.Engine.Storage;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.Customization;

/// <summary>
/// The customization screen as the game builds it, over the client's world at 1280 × 720 (snake registry with
/// its heads, sections and tails, the palette, the window manager), with the profile store in a temporary
/// data folder and no backend: saves write the presets file only. The pointer is scripted.
/// </summary>
internal sealed class CustomizationScene : IDisposable
{
    public CustomizationScene()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "wyrm-custom-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        UserSettings.ResetProcessState();
        Wyrm.Client.UI.UserJoinMenu.NeedUpdateDragonPreview = true;
        Preferences.Current = new Preferences(Path.Combine(DataFolder, Preferences.FileName));
        SecretStore.Current = new SecretStore(Path.Combine(DataFolder, SecretStore.FileName));
        UserSettings.ProfileFolder = Path.Combine(DataFolder, UserSettings.PROFILE_FOLDER);
        Ui = new WindowScene();
        Ui.Harness.Scene.CreateNode("UserSettings").AddComponent<UserSettings>();
        Window = CustomizationLayouts.Build(Ui.World.UIRoot, Ui.Manager);
        Frames(2);
    }

    public string DataFolder { get; }

    public WindowScene Ui { get; }

    public CustomizationWindow Window { get; }

    public string PresetsFile => Path.Combine(DataFolder, UserSettings.PROFILE_FOLDER, UserSettings.PRESETS_FILE);

    /// <summary>The colours of the shown body, as the sections' models show them, neck first.</summary>
    public List<Engine.Rendering.Color> ShownColors => [.. Window._bodyList.Select(s => s.GetColor())];

    /// <summary>The stored preset of the edited copy's id.</summary>
    public PresetData Stored => UserSettings.GetPresets().Single(p => p.Id == Window._currentPresetData!.Id);

    public void Open()
    {
        Window.Show();
        Frames(2);
    }

    /// <summary>Frames of a sixty-fourth of a second.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Ui.Harness.Step1();
        }
    }

    /// <summary>Long enough on the test clock for the plus buttons' move (half a second) and the slots' animations.</summary>
    public void Settle() => Frames(64);

    public void Click(RectTransform rect) => Ui.Click(rect);

    public void Dispose()
    {
        Ui.Dispose();
        UserSettings.ResetProcessState();
        Wyrm.Client.UI.UserJoinMenu.NeedUpdateDragonPreview = true;
        Preferences.Current = null;
        SecretStore.Current = null;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
