/*
 * Drives food and floor handling end to end: a scripted peer sends config, food and sector-leave
 * messages, and the client harness is stepped until each effect shows. The managers keep their
 * state in statics, so the test resets the food registry before joining and again when it ends.
 */
using MessagePack;
using Wyrm.Client.Net;
using Wyrm.Client.SceneData;
using Wyrm.Client.Tests.Net;
using Wyrm.Client.World;

namespace Wyrm.Client.Tests.World;

/// <summary>The arena's managers fed by a real connection from a scripted game server over loopback.</summary>
public sealed class WorldOverTheWireTests
{
    [Fact]
    public async Task ConfigFoodAndSectorLeave_FromTheServer_ReachTheFloorAndTheFoodRegistry()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url);
        ArenaScene.AddPools(harness.Scene);
        var items = WorldTemplates.AddItemsManager(harness.Scene);
        WorldTemplates.AddFloorsManagers(harness.Scene);
        ItemsManager.Initialize();
        try
        {
            ServerManager.SendUserJoinRequest("Eve");
            harness.Await(peer.Connected, "the socket to open");
            harness.Await(peer.NextMessageAsync(), "the join request");

            harness.Await(peer.SendAsync(Wire.ServerConfig(79_999)), "config");
            harness.Await(peer.SendAsync(Wire.FoodInPvs(42)), "food");
            // The config went out before the food, so seeing item 42 means the config has arrived
            // too, before the floor is set up from it.
            harness.StepUntil(() => ItemsManager.Eatings.ContainsKey(42), "the food item");

            FloorsManagers.Initialize();
            // 79,999 divided by 100 loses its fraction: 799, not 799.99 or a rounded 800.
            Assert.Equal(799f, FloorsManagers.worldRadius);
            Assert.Equal(799f, Wyrm.Engine.Rendering.Shader.GetGlobalFloat("_LavaRadius"));
            var item = ItemsManager.Eatings[42];
            Assert.Equal(3u, item.Sector);
            Assert.NotNull(harness.Scene.FindObjectOfType<FoodAppearanceEffect>());

            harness.Await(peer.SendAsync(Wire.Frame(23, (ref MessagePackWriter w) =>
            {
                // One entry, a pair whose second value, 3, matches the sector asserted for the
                // item above.
                w.WriteArrayHeader(1);
                w.WriteArrayHeader(2);
                w.Write(9UL);
                w.Write(3UL);
            })), "sector leave");
            harness.StepUntil(() => item.IsDestroyed, "the sector's food to go");
            Assert.Empty(ItemsManager.Eatings);
            Assert.Same(items, ItemsManager.Instance);
        }
        finally
        {
            ItemsManager.Initialize();
            // Iterates over a copy, since destroying a root changes the scene's roots.
            foreach (var root in harness.Scene.Roots.ToArray())
            {
                harness.Scene.DestroyImmediate(root);
            }
        }
    }
}
