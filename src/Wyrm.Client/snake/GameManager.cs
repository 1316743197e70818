using Wyrm.Client.Common;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Snake;

/// <summary>
/// The game's top-level manager. Holds the shared game state, which the connection manager writes from
/// the WebSocket threads when the socket opens, closes or fails, and the main loop reads.
/// </summary>
public partial class GameManager : Component
{
    private static volatile GameState _currentGameState = GameState.Menu;

    /// <summary>Menu or arena; safe to read and write from any thread.</summary>
    public static GameState CurrentGameState
    {
        get => _currentGameState;
        set => _currentGameState = value;
    }
}
