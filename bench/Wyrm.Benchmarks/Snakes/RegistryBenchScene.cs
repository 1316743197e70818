using Wyrm.Client.Common;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Benchmarks.Snakes;

/// <summary>
/// The snake registry as the game sets it up: the snake pools, a configured
/// <see cref="SnakeManager"/> (optionally with a camera to follow the player) and the game state on.
/// </summary>
internal static class RegistryBenchScene
{
    public static SnakeManager Build(Scene scene, bool withCamera)
    {
        ArenaScene.AddPools(scene);
        var registry = ArenaScene.AddSnakeRegistry(scene, withCamera ? scene.CreateNode("Camera") : null);
        GameManager.CurrentGameState = GameState.Game;
        return registry;
    }
}
