using Wyrm.Client.UI;
using Wyrm.Engine.Input;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.Customization;

/// <summary>Asks for a preset's name: the input starts with the current name; confirming hands back whatever was typed.</summary>
public sealed class PresetNameWindow : SimpleWindow
{
    // Set by the layout.
    public InputField? _name;

    private Action<string>? _onConfirm;

    /// <summary>Shows the window with <paramref name="name"/> in the input; <paramref name="onConfirm"/> gets the text confirmed.</summary>
    public void Show(string name, Action<string> onConfirm)
    {
        _onConfirm = onConfirm;
        if (_name is { } input)
        {
            input.Text = name ?? string.Empty;
        }

        Show();
        if (_name is { } field && Scene.FindObjectOfType<Wyrm.Engine.UI.Events.EventSystem>() is { } events)
        {
            events.SetSelected(field.Node);
        }
    }

    public void OnConfirmClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
        var callback = _onConfirm;
        _onConfirm = null;
        callback?.Invoke(_name?.Text ?? string.Empty);
    }

    public void OnCloseClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        _onConfirm = null;
        Hide();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            OnConfirmClick();
        }
    }
}
