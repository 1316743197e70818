using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>Shows "Error: " and a message, with a button that closes it.</summary>
public sealed class ErrorWindow : SimpleWindow
{
    public const string ERROR_PREFIX = "Error: ";

    private Text? _errorMessage;

    /// <summary>The text that shows the error (scene setting).</summary>
    public Text? ErrorMessage
    {
        get => _errorMessage;
        set => _errorMessage = value;
    }

    /// <summary>The text shown, or empty before the first error.</summary>
    public string ShownText => _errorMessage?.Content ?? string.Empty;

    public void Show(string? message)
    {
        if (_errorMessage is { } text)
        {
            // Shown as plain text: the message may come from the network.
            text.RichText = false;
            text.Content = ERROR_PREFIX + message;
        }

        Show();
    }

    public void OnCloseClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
    }
}
