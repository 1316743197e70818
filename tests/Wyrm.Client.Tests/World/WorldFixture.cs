using Wyrm.Client.SceneData;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.World;

/// <summary>
/// A headless arena: the real game loop on a test clock, the pool manager with the appearance ring's
/// pool, and the managers as the scene data wires them. Tears everything down afterwards, so the
/// process-wide instances and maps of one test never leak into the next.
/// </summary>
public sealed class WorldFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TestClock _clock = new();

    public WorldFixture()
    {
        Scene = new Scene("world");
        Scene.Active = Scene;
        Loop = new GameLoop(_clock, Scene);

        var poolNode = Scene.CreateNode("Pools", activeSelf: false);
        Pools = poolNode.AddComponent<PoolManager>();
        AppearanceKind = WorldTemplates.FoodAppearanceTemplateId;
        Pools.ConstsTemplateId.FoodAppearanceTemplateId = AppearanceKind;
        PoolParent = Scene.CreateNode("Idle", poolNode);
        Pools.SetPoolDescriptions([new PoolDescription { TemplateId = AppearanceKind, Parent = PoolParent }]);
        poolNode.SetActive(true);
    }

    public Scene Scene { get; }

    public GameLoop Loop { get; }

    public PoolManager Pools { get; }

    public TemplateId AppearanceKind { get; }

    public Node PoolParent { get; }

    public ItemsManager AddItems()
    {
        var items = WorldTemplates.AddItemsManager(Scene);
        ItemsManager.Initialize();
        return items;
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> have passed (at least one frame).</summary>
    public void Run(float seconds)
    {
        var frames = Math.Max(1, (int)MathF.Round(seconds / Frame));
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void Step(double seconds = Frame)
    {
        _clock.Advance(seconds);
        Loop.Frame();
    }

    public void Dispose()
    {
        ItemsManager.Initialize();
        foreach (var root in Scene.Roots.ToArray())
        {
            Scene.DestroyImmediate(root);
        }

        Scene.Active = null;
    }
}
