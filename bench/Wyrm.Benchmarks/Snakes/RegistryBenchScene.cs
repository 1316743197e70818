using Wyrm.Client.Common;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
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
        var pools = new Node("Pools", null, scene);
        var manager = pools.AddComponent<PoolManager>();
        SnakeTemplates.RegisterPools(manager, pools);
        SnakeRegistryScene.RegisterPools(manager, pools);
        var node = new Node("Snakes", null, scene);
        node.SetActive(false);
        var registry = node.AddComponent<SnakeManager>();
        SnakeRegistryScene.Configure(registry);
        if (withCamera)
        {
            registry.GameCamera = new Node("Camera", null, scene);
        }

        node.SetActive(true);
        GameManager.CurrentGameState = GameState.Game;
        return registry;
    }
}
