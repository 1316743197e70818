using System.Numerics;
using Wyrm.Client.SceneData;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.World;

public sealed class ItemsManagerTests : IDisposable
{
    private readonly WorldFixture _world = new();
    private readonly ItemsManager _items;

    public ItemsManagerTests() => _items = _world.AddItems();

    public void Dispose() => _world.Dispose();

    private static Food F(uint sector, uint id, int x = 0, int y = 0, int energy = 100, bool isNew = false) =>
        new() { Sector = sector, Id = id, X = x, Y = y, Energy = energy, IsNew = isNew };

    private void Announce(params Food[] foods) => _items.OnFoodInPvsEvent(new FoodInPvs { Food = [.. foods] });

    private void Eat(params uint[] ids) => _items.ProcessSpaceDirtyFood(new SpaceDirty { FoodIds = ids });

    private void Leave(params ulong[] sectors) => _items.OnSectorLeaveEvent(new SectorLeave { Ids = sectors });

    private List<EatBehaviour> FoodObjects()
    {
        var found = new List<EatBehaviour>();
        _items.Node.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    private static List<uint> SectorIds(ulong sector) =>
        ItemsManager.FoodsInSector.TryGetValue(sector, out var ids) ? ids.Select(i => (uint)i).ToList() : [];

    [Theory]
    [InlineData(250, -199, 1234, 2f, -1f, 12f)]
    [InlineData(-150, 99, -250, -1f, 0f, -2f)]
    [InlineData(-99, 100, 99, 0f, 1f, 0f)]
    [InlineData(int.MinValue, int.MaxValue, 0, -21474836f, 21474836f, 0f)]
    public void FoodInView_StandsOnWholeWorldUnits_TruncatedTowardZero(int x, int y, int energy, float wx, float wz, float score)
    {
        Announce(F(3, 7, x, y, energy));

        var item = ItemsManager.Eatings[7];
        Assert.Equal(new Vector3(wx, 0f, wz), item.Transform.Position);
        Assert.Equal(score, item.GetEnergy());
        Assert.Equal(3u, item.Sector);
        Assert.False(item.Is2DFood);
    }

    [Theory]
    [InlineData(10f, 0f, 2f, false)] // 10 units ahead, looking 2 units around
    [InlineData(3f, 4f, 5f, true)] // exactly at the distance, on the ground plane
    [InlineData(3f, 4f, 4.9f, false)]
    [InlineData(0f, 0f, 0.1f, true)]
    public void IsFoodNear_MeasuresOnTheGroundPlane_UntilTheItemIsEaten(float x, float z, float distance, bool near)
    {
        Announce(F(1, 4));

        Assert.Equal(near, ItemsManager.IsFoodNear(new Vector3(x, 30f, z), distance));

        Eat(4);
        _world.Run(ItemsManager.EatingDuration + 0.1f);
        Assert.False(ItemsManager.IsFoodNear(new Vector3(x, 30f, z), distance));
    }

    [Fact]
    public void SameIdTwice_MakesOneItem_FiledOnce_FirstPlacementKept()
    {
        Announce(F(1, 5, 100, 100, 300), F(2, 5, 900, 900, 700));

        Assert.Single(ItemsManager.Eatings);
        Assert.Single(FoodObjects());
        var item = ItemsManager.Eatings[5];
        Assert.Equal(new Vector3(1f, 0f, 1f), item.Transform.Position);
        Assert.Equal(3f, item.GetEnergy());
        Assert.Equal([5u], SectorIds(1));
        Assert.Empty(SectorIds(2));
        Assert.Same(item, ItemsManager.AddEating(9, 5, Vector3.One, 1f, isNew: false));
    }

    [Fact]
    public void NewItem_GrowsFromNothingToItsSizeInAThirdOfASecond()
    {
        Announce(F(1, 1));
        var item = ItemsManager.Eatings[1];
        Assert.Equal(Vector3.Zero, item.Size);

        _world.Run(0.15f);
        Assert.InRange(item.Size.X, 1f, ItemsManager.FoodSize - 1f);

        _world.Run(0.2f);
        Assert.Equal(new Vector3(ItemsManager.FoodSize), item.Size);
    }

    [Fact]
    public void IsNew_StartsTheAppearanceRingAtTheItem_EvenForAKnownId_AndTheRingGoesBackToItsPool()
    {
        Announce(F(1, 1, 500, 700, isNew: false));
        Assert.Null(_world.Scene.FindObjectOfType<FoodAppearanceEffect>());

        Announce(F(1, 2, 1000, -300, isNew: true), F(1, 1, 500, 700, isNew: true));

        var rings = new List<FoodAppearanceEffect>();
        _world.Scene.FindObjectsOfType(rings);
        Assert.Equal(2, rings.Count);
        Assert.Contains(rings, r => r.Transform.Position == new Vector3(10f, 0f, -3f));
        Assert.Contains(rings, r => r.Transform.Position == new Vector3(5f, 0f, 7f));
        Assert.Equal(2, ItemsManager.Eatings.Count);
        var idle = _world.PoolParent.Children.Count(c => !c.ActiveSelf);

        _world.Run(rings[0].Duration + 0.05f);

        Assert.All(rings, r => Assert.False(r.Node.ActiveSelf));
        Assert.Equal(idle + 2, _world.PoolParent.Children.Count(c => !c.ActiveSelf));
    }

    /// <summary>
    /// An announcement of id 1 at (9, 0, -4), after the id was announced at (1, 0, 2) and grown (known), or also
    /// eaten: a fresh spawn (IsNew) plays the ring where it is announced, whether or not the id is known; only an
    /// id not held makes an item, which grows in from nothing, while a held one keeps its place and size.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0, true)]
    [InlineData(false, false, true, 1, true)]
    [InlineData(true, false, false, 0, false)]
    [InlineData(true, false, true, 1, false)]
    [InlineData(true, true, false, 0, true)]
    [InlineData(true, true, true, 1, true)]
    public void IsNew_StartsTheRingWhereAnnounced_AndOnlyAnItemNotHeldGrowsIn(bool known, bool eaten, bool isNew, int rings, bool makesItem)
    {
        EatBehaviour? first = null;
        if (known)
        {
            Announce(F(2, 1, 100, 200));
            _world.Run(EatBehaviour.AppearDuration + 0.05f);
            first = ItemsManager.Eatings[1];
            if (eaten)
            {
                Eat(1);
            }
        }

        Announce(F(3, 1, 900, -400, isNew: isNew));

        var started = new List<FoodAppearanceEffect>();
        _world.Scene.FindObjectsOfType(started);
        Assert.Equal(rings, started.Count);
        Assert.All(started, r => Assert.Equal(new Vector3(9f, 0f, -4f), r.Transform.Position));

        var item = ItemsManager.Eatings[1];
        Assert.Equal(makesItem, !ReferenceEquals(first, item));
        Assert.Equal(makesItem ? new Vector3(9f, 0f, -4f) : new Vector3(1f, 0f, 2f), item.Transform.Position);
        Assert.Equal(makesItem ? 3u : 2u, item.Sector);
        Assert.Equal(makesItem ? Vector3.Zero : new Vector3(ItemsManager.FoodSize), item.Size);
        Assert.Equal(makesItem ? [1u] : [], SectorIds(3));

        _world.Run(EatBehaviour.AppearDuration + 0.05f);
        Assert.Equal(new Vector3(ItemsManager.FoodSize), item.Size);
    }

    [Fact]
    public void Eaten_LeavesBothMapsAtOnce_ShrinksHalfASecond_ThenGoesOneFrameLater()
    {
        Announce(F(4, 10), F(4, 11));
        _world.Run(0.4f);
        var item = ItemsManager.Eatings[10];

        Eat(10, 10, 99);

        Assert.False(ItemsManager.Eatings.ContainsKey(10));
        Assert.Equal([11u], SectorIds(4));
        Assert.Equal(1, _items.RunningSequenceCount);

        _world.Run(0.25f);
        Assert.InRange(item.Size.X, 1f, ItemsManager.FoodSize - 1f);

        _world.Run(0.25f);
        Assert.InRange(item.Size.X, 0f, 1f);
        Assert.False(item.IsDestroyed);

        _world.Step();
        Assert.True(item.IsDestroyed);
        Assert.Equal(0, _items.RunningSequenceCount);
        Assert.Single(FoodObjects());
    }

    [Fact]
    public void SectorLeave_DestroysItsItemsAtOnce_ButLeavesAShrinkingOneToFinish()
    {
        Announce(F(1, 1), F(1, 2), F(1, 3), F(2, 4));
        _world.Step();
        var shrinking = ItemsManager.Eatings[2];
        Eat(2);

        Leave(1, 77);
        _world.Step();

        Assert.Equal([4u], ItemsManager.Eatings.Keys.ToList());
        Assert.False(ItemsManager.FoodsInSector.ContainsKey(1));
        Assert.Equal([4u], SectorIds(2));
        Assert.False(shrinking.IsDestroyed);
        Assert.Equal(2, FoodObjects().Count);

        _world.Run(0.6f);
        Assert.True(shrinking.IsDestroyed);
        Assert.Single(FoodObjects());
    }

    [Fact]
    public void Initialize_DuringAGame_RemovesEveryItemAlsoShrinkingOnes_AndTheEatingEndsQuietly()
    {
        Announce(F(1, 1), F(1, 2), F(2, 3));
        _world.Step();
        Eat(1);

        ItemsManager.Initialize();
        _world.Step();

        Assert.Empty(ItemsManager.Eatings);
        Assert.Empty(ItemsManager.FoodsInSector);
        Assert.Empty(FoodObjects());

        _world.Run(0.6f);
        Assert.Equal(0, _items.RunningSequenceCount);
    }

    [Fact]
    public void Spinning_TurnsEveryItemAboutTheUpAxis_AndStopsForAnEatenOne()
    {
        Announce(F(1, 1), F(1, 2));
        var model1 = ItemsManager.Eatings[1].Node.GetChild(0).Transform;
        var model2 = ItemsManager.Eatings[2].Node.GetChild(0).Transform;
        var up = model1.Rotation;

        _world.Run(1f);

        // 15 degrees a second about the model's own z axis, which stands upright on the floor.
        var turned = Quaternion.Inverse(up) * model1.Rotation;
        Assert.Equal(Vector3.UnitY, Vector3.Round(Vector3.Transform(Vector3.UnitZ, model1.Rotation)));
        Assert.Equal(15f, 2f * MathF.Acos(Math.Clamp(turned.W, -1f, 1f)) * 180f / MathF.PI, 0.5f);

        Eat(2);
        var stopped = model2.LocalRotation;
        _world.Run(0.3f);
        Assert.Equal(stopped, model2.LocalRotation);
    }

    [Fact]
    public void HiddenRegistry_StopsSpinningAndTheEatingSequence_ItsItemsStayUntilTheNextReset()
    {
        Announce(F(1, 1), F(1, 2));
        _world.Run(0.4f);
        var shrinking = ItemsManager.Eatings[1];
        var resting = ItemsManager.Eatings[2].Node.GetChild(0).Transform;
        Eat(1);
        _world.Run(0.2f);

        _items.Node.SetActive(false);
        var rotation = resting.LocalRotation;
        _world.Run(1f);

        Assert.Equal(0, _items.RunningSequenceCount);
        Assert.Equal(rotation, resting.LocalRotation);
        Assert.False(shrinking.IsDestroyed);

        _items.Node.SetActive(true);
        ItemsManager.Initialize();
        _world.Step();
        Assert.True(shrinking.IsDestroyed);
        Assert.Empty(FoodObjects());
    }

    [Fact]
    public void EveryItemOfALook_SharesOneMeshAndOneMaterial_SoALookDrawsInOneInstancedCall()
    {
        // Energies from none to rich: each item's halo differs, yet only in the colour the batch carries.
        Announce([.. Enumerable.Range(1, 200).Select(i => F(1, (uint)i, energy: i * 7))]);
        _world.Step();

        var looks = FoodObjects()
            .Select(f => f.Node.GetComponentInChildren<MeshRenderer>()!)
            .GroupBy(r => (r.Mesh, r.SharedMaterial))
            .ToList();

        Assert.Equal(WorldSceneValues.FoodLooks.Length, looks.Count);
        Assert.All(looks, look =>
        {
            var material = look.Key.SharedMaterial!;
            Assert.Same(WorldShaders.FoodGlow, material.Shader);
            Assert.True(material.EnableInstancing);
            Assert.True(material.Additive);
            Assert.NotNull(material.Shader.InstancedVertexSource);
            Assert.All(look, r =>
            {
                Assert.NotNull(r.PropertyBlock);
                Assert.True(material.Batches(r.PropertyBlock));
            });
        });
    }

    [Theory]
    [InlineData(0, FoodGlow.MinHalo)]
    [InlineData(99, FoodGlow.MinHalo)]
    [InlineData(100, FoodGlow.MinHalo + FoodGlow.HaloPerEnergy)]
    [InlineData(250, FoodGlow.MinHalo + (2f * FoodGlow.HaloPerEnergy))]
    [InlineData(100_000, 1f)]
    [InlineData(-500, FoodGlow.MinHalo)]
    public void AnItemsHalo_GrowsWithItsEnergy_UpToTheMeshsRadius_InItsLooksColour(int energy, float share)
    {
        Announce(F(1, 5, energy: energy));
        _world.Step();

        var renderer = ItemsManager.Eatings[5].Node.GetComponentInChildren<MeshRenderer>()!;
        var colour = renderer.PropertyBlock!.GetColor(Shader.ColorId);
        var look = renderer.SharedMaterial!.Color;
        Assert.Equal(share, colour.A, 4);
        Assert.Equal((look.R, look.G, look.B), (colour.R, colour.G, colour.B));
    }

    [Fact]
    public void FlatFood_TakesItsSpriteFromTheList_AndDoesNotSpin()
    {
        Sprite[] sprites = [Sprite.Create(new Texture2D(4, 4, "a")), Sprite.Create(new Texture2D(4, 4, "b"))];
        var flat = new Template("Food2D", root =>
        {
            var spin = root.Scene.CreateNode("Sprite", root);
            var sprite = spin.AddComponent<SpriteRenderer>();
            root.AddComponent<EatBehaviour>().SetSceneData(spin.Transform, sprite);
        });
        _items.SetSceneData([], flat, sprites, is2DFood: true);

        Announce([.. Enumerable.Range(1, 40).Select(i => F(1, (uint)i))]);
        var rotations = FoodObjects().Select(f => f.Node.GetChild(0).Transform.LocalRotation).ToList();
        _world.Run(0.5f);

        var items = FoodObjects();
        Assert.All(items, f => Assert.True(f.Is2DFood));
        Assert.Equal(sprites.ToHashSet(), items.Select(f => f.Node.GetComponentInChildren<SpriteRenderer>()!.Sprite!).ToHashSet());
        Assert.Equal(rotations, items.Select(f => f.Node.GetChild(0).Transform.LocalRotation).ToList());
        Assert.All(items, f => Assert.Equal(new Vector3(ItemsManager.FoodSize), f.Size));
    }

    /// <summary>
    /// Scripts of server messages and what the registry holds after them (animations played out):
    /// "in s:id ..." announces food, "eat id ..." a world delta, "leave s ..." sectors leaving, "reset" a reset.
    /// </summary>
    [Theory]
    [InlineData("in 1:1 1:2 2:3", "1:1,2 2:3")]
    [InlineData("in 1:1 1:2; eat 1", "1:2")]
    [InlineData("in 1:1 1:2; eat 1; leave 1", "")]
    [InlineData("in 1:1 2:2; leave 1", "2:2")]
    [InlineData("in 1:1; leave 9; eat 8", "1:1")]
    [InlineData("in 1:1; eat 1; in 1:1", "1:1")]
    [InlineData("in 1:1 2:1", "1:1")]
    [InlineData("in 1:1 2:2; reset; in 3:5", "3:5")]
    [InlineData("in 1:1; leave 1; in 1:1; eat 1 1", "")]
    [InlineData("in 4294967295:4294967295; eat 4294967295", "")]
    public void Scripts_LeaveTheExpectedSectorsAndItems(string script, string expected)
    {
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var words = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var args = words.Skip(1).ToArray();
            switch (words[0])
            {
                case "in":
                    Announce([.. args.Select(a => a.Split(':')).Select(p => F(uint.Parse(p[0]), uint.Parse(p[1])))]);
                    break;
                case "eat":
                    Eat([.. args.Select(uint.Parse)]);
                    break;
                case "leave":
                    Leave([.. args.Select(ulong.Parse)]);
                    break;
                case "reset":
                    ItemsManager.Initialize();
                    break;
            }

            _world.Step();
        }

        _world.Run(0.6f);

        var held = string.Join(' ', ItemsManager.FoodsInSector
            .Where(s => s.Value.Count > 0)
            .OrderBy(s => s.Key)
            .Select(s => $"{s.Key}:{string.Join(',', s.Value.Order())}"));
        Assert.Equal(expected, held);
        var ids = ItemsManager.FoodsInSector.Values.SelectMany(v => v).Select(v => (uint)v).Order().ToList();
        Assert.Equal(ids, ItemsManager.Eatings.Keys.Order().ToList());
        Assert.Equal(ids, FoodObjects().Select(f => f.Id).Order().ToList());
    }
}
