namespace Wyrm.Client.Snake;

/// <summary>
/// The arena's managers as the game state and the play window reach them: the arena floor, the food
/// registry and the snake registry. Each is set once by the scene that owns the manager (for example
/// <c>ArenaManagers.ItemsManagerInitialize = ItemsManager.Initialize</c>); an unset one is skipped, so the
/// screens run before every manager exists and in tests that leave some out.
/// </summary>
public static class ArenaManagers
{
    /// <summary>Sets the arena boundary up for a game (<c>FloorsManagers.Initialize</c>).</summary>
    public static Action? FloorsManagersInitialize { get; set; }

    /// <summary>Empties the food registry for a game (<c>ItemsManager.Initialize</c>).</summary>
    public static Action? ItemsManagerInitialize { get; set; }

    /// <summary>Removes every snake but the player's (<c>SnakeManager.Reset</c>).</summary>
    public static Action? SnakeManagerReset { get; set; }

    /// <summary>Toggles the player's boost (<c>SnakeManager.Instance.SwitchBoost</c>).</summary>
    public static Action? SnakeManagerSwitchBoost { get; set; }

    /// <summary>Forgets every manager; for tests and a fresh start.</summary>
    internal static void Clear()
    {
        FloorsManagersInitialize = null;
        ItemsManagerInitialize = null;
        SnakeManagerReset = null;
        SnakeManagerSwitchBoost = null;
    }
}
