using Wyrm.Protocol.Records;

namespace Wyrm.Client.UI;

/// <summary>The window shown when the player's dragon dies, told who killed it and how.</summary>
public interface IEndGameWindow
{
    void Show(UserDie userDie);
}
