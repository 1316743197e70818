using Wyrm.Client.Backend;
using Wyrm.Client.UI;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.App.Game;

/// <summary>
/// Opens one screen (customization, shop, mail) once the profile is loaded (or the backend cannot load it,
/// or it took too long): the game then starts on that screen instead of the main menu.
/// </summary>
internal sealed class ScreenAtStart : Component
{
    /// <summary>Real seconds the screen waits for the profile before it opens without it.</summary>
    private const double ProfileWait = 5.0;

    public BackendConnection? Backend { get; set; }

    /// <summary>Opens the screen.</summary>
    public Action<UIManager>? Open { get; set; }

    /// <summary>What else the screen waits for (the shop, for its offers); none when the profile is enough.</summary>
    public Func<bool>? AlsoReady { get; set; }

    protected override void Update()
    {
        var timedOut = Backend is null || Backend.IsUnavailable || Time.RealtimeSinceStartup > ProfileWait;
        var ready = timedOut || (UserSettings.IsPresetLoaded && (AlsoReady?.Invoke() ?? true));
        if (!ready || UIManager.Instance is not { } ui)
        {
            return;
        }

        // In place of the menu, which comes back when the screen closes.
        if (ui.UserJoinMenu is { IsShown: true } menu)
        {
            menu.Hide();
        }

        Open?.Invoke(ui);
        Enabled = false;
    }
}
