namespace Wyrm.Client.UI;

/// <summary>The options window, shown from the menus or, in its in-game variant, from the play window.</summary>
public interface IOptionsWindow
{
    void Show(bool inGame);
}
