using Wyrm.Client.Snake;

namespace Wyrm.Client.UI;

/// <summary>Asks which game mode to play before joining; back (or Escape) chooses none.</summary>
public sealed class ModeWindow : SimpleWindow
{
    private readonly Action _onEscape;

    public ModeWindow() => _onEscape = BackButtonClick;

    public Action<GameArenaType>? _callback;

    /// <summary>Shows the window; <paramref name="callback"/> gets the mode chosen, or <see cref="GameArenaType.NONE"/>.</summary>
    public void Show(Action<GameArenaType> callback)
    {
        _callback = callback;
        Show();
    }

    /// <summary>A mode button: the click sound, the window goes, the callback hears the mode.</summary>
    public void ClickToMode(GameArenaType mode)
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
        _callback?.Invoke(mode);
    }

    public void BackButtonClick() => ClickToMode(GameArenaType.NONE);

    protected override void OnEnable() => InputManager.OnEscPressed += _onEscape;

    protected override void OnDisable() => InputManager.OnEscPressed -= _onEscape;
}
