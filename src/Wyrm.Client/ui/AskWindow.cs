using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>A question with a yes and a no; the answer goes to the callback given with it.</summary>
public sealed class AskWindow : SimpleWindow
{
    private Text? _message;
    private Action<bool>? _onResult;

    /// <summary>The text that shows the question (scene setting).</summary>
    public Text? Message
    {
        get => _message;
        set => _message = value;
    }

    /// <summary>Shows <paramref name="message"/>; <paramref name="onResult"/> gets true for yes, false for no.</summary>
    public void Show(string message, Action<bool>? onResult)
    {
        _onResult = onResult;
        if (_message is { } text)
        {
            text.Content = message ?? string.Empty;
        }

        Show();
    }

    public void OnConfirmClick() => Answer(true);

    public void OnClose() => Answer(false);

    private void Answer(bool result)
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();

        // Taken before the call, so a callback that asks again keeps its new question's callback.
        var callback = _onResult;
        _onResult = null;
        callback?.Invoke(result);
    }
}
