using System.Collections;
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>
/// Says that a connection was lost and offers the one way on for its kind: back to the main menu after the
/// arena's connection failed, a new sign-in after the backend was lost, a plain close after a join that got
/// no answer in time.
/// </summary>
public sealed class NoConnectionWindow : SimpleWindow
{
    /// <summary>The prefix of the texts' keys; the type's name follows it.</summary>
    public const string MESSAGE_KEY_PREFIX = "NoConnectionWindow.Message.";

    public const string BUTTON_KEY_PREFIX = "NoConnectionWindow.Button.";

    /// <summary>Added to the arena's message key when the connection never opened; its text names the address as "{0}".</summary>
    public const string NOT_CONNECTED_KEY_SUFFIX = ".NOT_CONNECTED";

    /// <summary>Added to the arena's message key when the server closed the connection on purpose.</summary>
    public const string SERVER_STOPPED_KEY_SUFFIX = ".SERVER_STOPPED";

    private NoConnectionType _noConnectionType;

    /// <summary>The window's explanation and its button's label (scene settings); they follow the type.</summary>
    public LocalizedText? MessageText { get; set; }

    public LocalizedText? ButtonText { get; set; }

    /// <summary>The button's object, hidden for a type that offers no action.</summary>
    public Node? Button { get; set; }

    public NoConnectionType NoConnectionType => _noConnectionType;

    public void Show(NoConnectionType noConnectionType)
    {
        _noConnectionType = noConnectionType;
        var name = noConnectionType.ToString();
        if (MessageText is { } message)
        {
            // A connection that never opened was not lost: the player reads that nothing answered, and where.
            var end = noConnectionType == NoConnectionType.DISCONNECT_ARENA ? ServerManager.LastConnectionEnd : ConnectionEnd.LOST;
            message.Arguments = end == ConnectionEnd.NOT_CONNECTED ? [ServerManager.LastConnectionAddress] : [];
            message.Key = MESSAGE_KEY_PREFIX + name + end switch
            {
                ConnectionEnd.NOT_CONNECTED => NOT_CONNECTED_KEY_SUFFIX,
                ConnectionEnd.SERVER_STOPPED => SERVER_STOPPED_KEY_SUFFIX,
                _ => string.Empty,
            };
        }

        if (ButtonText is { } button)
        {
            button.Key = BUTTON_KEY_PREFIX + name;
        }

        Button?.SetActive(noConnectionType != NoConnectionType.NONE);
        Show();
    }

    public void OnButtonClick()
    {
        switch (_noConnectionType)
        {
            case NoConnectionType.DISCONNECT_ARENA:
                StartSequence(DisconnectArena());
                break;
            case NoConnectionType.START_ARENA:
                Hide();
                break;
            case NoConnectionType.DISCONNECT_API:
                ScreenServices.Authorization?.Invoke();
                Hide();
                break;
            default:
                break;
        }
    }

    /// <summary>One frame later: the arena is reset and the main menu returns in place of the play screen.</summary>
    public IEnumerator DisconnectArena()
    {
        yield return null;
        GameManager.ResetManagers();
        if (UIManager.Instance is { } manager)
        {
            manager.HidePlayGameWindow();
            manager.ShowUserJoinWindow();
        }

        // Hiding also stops the way back of a second click in the same frame, so the arena is reset once.
        Hide();
    }
}
