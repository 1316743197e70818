using Wyrm.Client.Backend;
using Wyrm.Client.UI;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.App.Game;

/// <summary>
/// Opens the customization screen once the profile is loaded (or the backend cannot load it, or it took too
/// long): the customization scene starts on the screen instead of joining.
/// </summary>
internal sealed class CustomizationAtStart : Component
{
    /// <summary>Real seconds the screen waits for the profile before it opens on the presets file's.</summary>
    private const double ProfileWait = 5.0;

    public BackendConnection? Backend { get; set; }

    protected override void Update()
    {
        var ready = UserSettings.IsPresetLoaded || Backend is null || Backend.IsUnavailable || Time.RealtimeSinceStartup > ProfileWait;
        if (!ready || UIManager.Instance is not { } ui)
        {
            return;
        }

        ui.ShowCustomizationWindow();
        Enabled = false;
    }
}
