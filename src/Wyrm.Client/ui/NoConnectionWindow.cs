using System.Collections;
using Wyrm.Client.Common;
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
            message.Key = MESSAGE_KEY_PREFIX + name;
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
