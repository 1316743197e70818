using Wyrm.Client.Net;
using Wyrm.Client.UI;
using Wyrm.Engine.Input;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.App.Game;

/// <summary>
/// Stands in for the end-of-game screen until it is built: says the dragon died and offers "Play again"
/// with a button, Enter or Space, which joins again under the same name.
/// </summary>
internal sealed class PlayAgainWindow : SimpleWindow, IEndGameWindow
{
    /// <summary>The line under the title, told how the dragon died.</summary>
    public Text? Message { get; set; }

    public void Show(UserDie userDie)
    {
        if (Message is { } message)
        {
            message.Content = DeathText((DieType)userDie.Type);
        }

        Show();
    }

    /// <summary>The restart: a new join request with the player's name.</summary>
    public void OnPlayAgainClick()
    {
        if (!IsShown)
        {
            return;
        }

        Hide();
        ServerManager.SendRestart();
    }

    internal static string DeathText(DieType type) => type switch
    {
        DieType.DieTypeKilledByEnemy => "Another dragon got you.",
        DieType.DieTypeOutOfWorld => "You flew into the lava.",
        _ => "Your dragon is gone.",
    };

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space))
        {
            OnPlayAgainClick();
        }
    }
}
