namespace Wyrm.Client.Common;

/// <summary>Whether the client is in the menus or in an arena; the arena runs only in <see cref="Game"/>.</summary>
public enum GameState
{
    Menu = 0,
    Game = 1,
}
