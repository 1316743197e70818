using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.Snakes;

/// <summary>
/// A scene with the snake registry and the stock pools, in the game state; the server's messages
/// are given to the registry's handlers as records, and frames run on a test clock.
/// </summary>
internal sealed class RegistryFixture : SceneFixture
{
    public RegistryFixture()
        : base("Registry")
    {
        ServerManager.ResetProcessState();
        SnakeManager.ResetProcessState();
        InputManager.ResetProcessState();
        Pools = ArenaScene.AddPools(Scene);
        Registry = ArenaScene.AddSnakeRegistry(Scene);
        GameManager.CurrentGameState = GameState.Game;
    }

    public PoolManager Pools { get; }

    public SnakeManager Registry { get; }

    public int IdleAdultBodies => PoolOf(Pools, SnakeRegistryScene.OldDragonBodyTemplateId).IdleCount;

    public static SnakePart Part(int x, int y, int angle) => new() { X = x, Y = y, Angle = angle };

    /// <summary>Places the player's snake: a straight body along +x ending at (1000, 0).</summary>
    public PlayerSnakeBehaviour PlacePlayer(uint id = 1, uint snapshotId = 100)
    {
        Registry.OnSnakeInitializedEvent(new SnakeInitialized { SnakeId = id, Parts = [Part(0, 0, 0), Part(1000, 0, 0)], SnapshotId = snapshotId, Energy = 1500 });
        return SnakeManager.GetPlayerSnake()!;
    }

    /// <summary>Another snake of the adult style enters the view, its head at (x, y) and its 15 sections spread along +x.</summary>
    public AISnakeBehaviour Enter(uint id, int x = 5000, int y = 5000, uint snapshotId = 100)
    {
        Registry.OnSnakeInPvsEvent(new SnakeInPvs
        {
            SnakeId = id,
            SnapshotId = snapshotId,
            Parts = [Part(x - 30000, y, 0), Part(x, y, 0)],
            Profile = new SnakeProfile { HeadId = 1, BodyId = 1 },
            Energy = 1500,
        });
        return (AISnakeBehaviour)SnakeManager.GetSnake(id)!;
    }

    /// <summary>A world delta of <paramref name="thread"/> naming each of <paramref name="ids"/> at an absolute head.</summary>
    public static SpaceDirty Delta(uint snapshotId, uint thread, params (uint Id, int X, int Y)[] ids)
    {
        var message = new SpaceDirty
        {
            SnapshotId = snapshotId,
            ClientSnapshotId = snapshotId - 1,
            ThreadId = thread,
            _Snakes = [.. ids.Select(s => new SnakePosition { Id = s.Id, Coord = Part(s.X, s.Y, 0), IsAbs = true, Energy = 1500 })],
        };
        message.BuildSnakes();
        return message;
    }

    public override void Dispose()
    {
        base.Dispose();
        GameManager.CurrentGameState = GameState.Menu;
        SnakeManager.ResetProcessState();
        ServerManager.ResetProcessState();
    }
}
