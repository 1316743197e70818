using System.Numerics;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using static Wyrm.Client.SceneData.WorldSceneValues;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The arena's templates: one food template per look (all items of a look share one mesh and one
/// material, so the renderer draws them in one instanced call), the pooled appearance ring, the floor
/// with its tiles, and the two managers wired with them.
/// </summary>
public static class WorldTemplates
{
    // A food model spins about its own z axis; turned so, that axis points up.
    private static readonly Quaternion SpinUpright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    private static readonly Lazy<(Mesh Mesh, Material Material)[]> Looks = new(BuildLooks);
    private static readonly Lazy<Template[]> EatingTemplateList = new(BuildEatingTemplates);
    private static readonly Lazy<Mesh> RingMesh = new(BuildRingMesh);
    private static readonly Lazy<Material> RingMaterial = new(() => new Material(WorldShaders.FoodGlow, "FoodAppearance")
    {
        Color = AppearanceColor,
        RenderQueue = RenderQueues.AlphaTest,
        DoubleSided = true,
    });

    private static readonly Lazy<TemplateId> FoodAppearanceKind = new(() =>
        new TemplateId("FoodAppearance", new Template("FoodAppearance", BuildAppearance), AppearancePoolSize));

    private static readonly Lazy<Mesh> TileMesh = new(BuildTileMesh);
    private static readonly Lazy<Material> FloorMaterial = new(BuildFloorMaterial);

    /// <summary>The food looks' templates, in the order of <see cref="WorldSceneValues.FoodLooks"/>.</summary>
    public static Template[] EatingTemplates => EatingTemplateList.Value;

    /// <summary>The mesh and material of each food look.</summary>
    public static IReadOnlyList<(Mesh Mesh, Material Material)> FoodLookAssets => Looks.Value;

    public static Material FloorTileMaterial => FloorMaterial.Value;

    /// <summary>
    /// The pool kind of the appearance ring: one instance for the run, since pools are found by identity.
    /// Give it a pool description and put it in <see cref="PoolManager.Consts.FoodAppearanceTemplateId"/>.
    /// </summary>
    public static TemplateId FoodAppearanceTemplateId => FoodAppearanceKind.Value;

    /// <summary>The lava floor: a <see cref="LavaFloorBehaviour"/> that lays tiles of the lava material.</summary>
    public static Template Floor() => new("Floor", BuildFloor);

    /// <summary>Adds the food registry under <paramref name="parent"/> (or as a root), wired with the food looks.</summary>
    public static ItemsManager AddItemsManager(Scene scene, Node? parent = null)
    {
        var node = scene.CreateNode("ItemsManager", parent, activeSelf: false);
        var manager = node.AddComponent<ItemsManager>();
        manager.SetSceneData(EatingTemplates);
        node.SetActive(true);
        return manager;
    }

    /// <summary>Adds the floor manager under <paramref name="parent"/> (or as a root), wired with the lava floor.</summary>
    public static FloorsManagers AddFloorsManagers(Scene scene, Node? parent = null)
    {
        var node = scene.CreateNode("FloorsManagers", parent, activeSelf: false);
        var manager = node.AddComponent<FloorsManagers>();
        manager.SetSceneData(Floor(), BattleRoyalMode, BattleRoyalModeSpeed);
        node.SetActive(true);
        return manager;
    }

    private static (Mesh, Material)[] BuildLooks()
    {
        var looks = new (Mesh, Material)[FoodLooks.Length];
        for (var i = 0; i < looks.Length; i++)
        {
            var look = FoodLooks[i];
            // Additive and order-free: the glows light the floor and each other, and all items of a look
            // stay one instanced draw in the blended pass.
            var material = new Material(WorldShaders.FoodGlow, "Food " + look.Name)
            {
                Color = look.Color,
                Transparent = true,
                OrderFree = true,
                Additive = true,
            };
            material.SetFloat("_Emission", FoodEmission);
            material.SetFloat("_HaloStrength", FoodHaloStrength);
            looks[i] = (BuildFoodMesh(look), material);
        }

        return looks;
    }

    private static Template[] BuildEatingTemplates()
    {
        var templates = new Template[FoodLooks.Length];
        for (var i = 0; i < templates.Length; i++)
        {
            var (mesh, material) = Looks.Value[i];
            templates[i] = new Template("Food", root =>
            {
                var spin = root.Scene.CreateNode("Model", root);
                spin.Transform.LocalRotation = SpinUpright;
                var renderer = spin.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = material;
                root.AddComponent<EatBehaviour>().SetSceneData(spin.Transform, null, FoodRotateSpeed);
                root.AddComponent<FoodGlow>().Renderer = renderer;
            });
        }

        return templates;
    }

    /// <summary>
    /// A stone (double pyramid) hovering over a flat halo disc, in one mesh: the halo's texture
    /// coordinates sit at or above the shader's halo mark. Made upright (y up), then turned into the
    /// spinning node's frame, whose z axis points up.
    /// </summary>
    private static Mesh BuildFoodMesh(FoodLook look)
    {
        var builder = WorldMeshes();
        var centre = new Vector3(0f, GemHover, 0f);
        var top = new Vector3(0f, GemHover + (look.Height * 0.55f), 0f);
        var bottom = new Vector3(0f, GemHover - (look.Height * 0.45f), 0f);
        var upper = new Color(1f, 1f, 1f);
        var lower = new Color(0.72f, 0.72f, 0.72f);
        for (var i = 0; i < look.Sides; i++)
        {
            var a = FlatMeshBuilder.Around(i, look.Sides, look.Radius, GemHover);
            var b = FlatMeshBuilder.Around(i + 1, look.Sides, look.Radius, GemHover);
            builder.AddTriangle(a, b, top, upper, ((a + b + top) / 3f) - centre);
            builder.AddTriangle(a, b, bottom, lower, ((a + b + bottom) / 3f) - centre);
        }

        var haloCentre = new Vector3(0f, HaloHeight, 0f);
        var uvCentre = new Vector2(0.5f, WorldShaders.HaloMark + 0.5f);
        for (var i = 0; i < HaloSides; i++)
        {
            var a = FlatMeshBuilder.Around(i, HaloSides, HaloRadius, HaloHeight);
            var b = FlatMeshBuilder.Around(i + 1, HaloSides, HaloRadius, HaloHeight);
            builder.AddTriangle(haloCentre, a, b, Color.White, Vector3.UnitY, uvCentre, HaloUv(i), HaloUv(i + 1));
        }

        // World units at the item's scale: the mesh is made at 1 / FoodSize of that.
        builder.Transform(Quaternion.Inverse(SpinUpright), 1f / ItemsManager.FoodSize);
        return builder.ToMesh("Food " + look.Name);
    }

    private static Vector2 HaloUv(int i)
    {
        var angle = MathF.Tau * i / HaloSides;
        return new Vector2(0.5f + (0.5f * MathF.Cos(angle)), WorldShaders.HaloMark + 0.5f + (0.5f * MathF.Sin(angle)));
    }

    /// <summary>A flat ring of radius 1 lying on the floor; the band runs across it in the texture's x.</summary>
    private static Mesh BuildRingMesh()
    {
        const int sides = 32;
        var builder = WorldMeshes();
        var inner = 1f - AppearanceRingWidth;
        for (var i = 0; i < sides; i++)
        {
            var a = FlatMeshBuilder.Around(i, sides, inner, HaloHeight * 2f);
            var b = FlatMeshBuilder.Around(i + 1, sides, inner, HaloHeight * 2f);
            var c = FlatMeshBuilder.Around(i + 1, sides, 1f, HaloHeight * 2f);
            var d = FlatMeshBuilder.Around(i, sides, 1f, HaloHeight * 2f);
            Vector2 uvIn = new(0f, WorldShaders.RingMark), uvOut = new(1f, WorldShaders.RingMark);
            builder.AddTriangle(a, b, c, Color.White, Vector3.UnitY, uvIn, uvIn, uvOut);
            builder.AddTriangle(a, c, d, Color.White, Vector3.UnitY, uvIn, uvOut, uvOut);
        }

        return builder.ToMesh("FoodAppearance");
    }

    private static void BuildAppearance(Node root)
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = RingMesh.Value;
        renderer.SharedMaterial = RingMaterial.Value;
        root.AddComponent<FoodAppearanceEffect>().SetSceneData(renderer, AppearanceColor, AppearanceRingRadius, AppearanceDuration);
    }

    /// <summary>One floor tile: a flat square of the tile's size, centred on its node, facing up.</summary>
    private static Mesh BuildTileMesh()
    {
        var builder = WorldMeshes();
        var hx = TileSize.X / 2f;
        var hz = TileSize.Y / 2f;
        Vector3 a = new(-hx, 0f, -hz), b = new(hx, 0f, -hz), c = new(hx, 0f, hz), d = new(-hx, 0f, hz);
        builder.AddTriangle(a, b, c, Color.White, Vector3.UnitY, new(0f, 0f), new(1f, 0f), new(1f, 1f));
        builder.AddTriangle(a, c, d, Color.White, Vector3.UnitY, new(0f, 0f), new(1f, 1f), new(0f, 1f));
        return builder.ToMesh("FloorTile");
    }

    /// <summary>
    /// A builder for the arena's meshes: texture coordinates given per corner (they mark halos and rings for
    /// the food shader), and equal corners stored once, as the software renderer shades every copy's vertices.
    /// </summary>
    private static FlatMeshBuilder WorldMeshes() => new() { UV = FlatMeshUV.PerCorner, ShareEqualVertices = true, MinNormalLength = 1e-12f };

    private static Material BuildFloorMaterial()
    {
        var material = new Material(WorldShaders.LavaFloor, "LavaFloor");
        material.SetColor("_FloorColorA", FloorColorA);
        material.SetColor("_FloorColorB", FloorColorB);
        material.SetColor("_GroutColor", GroutColor);
        material.SetFloat("_CellSize", FloorCellSize);
        material.SetColor("_LavaDark", LavaDark);
        material.SetColor("_LavaBright", LavaBright);
        material.SetColor("_RimColor", LavaRim);
        material.SetFloat("_RimWidth", LavaRimWidth);
        material.SetFloat("_GlowWidth", LavaGlowWidth);
        material.SetFloat("_LavaScale", LavaScale);
        return material;
    }

    private static void BuildFloor(Node root)
    {
        var tile = new Template("Tile", node =>
        {
            var renderer = node.AddComponent<MeshRenderer>();
            renderer.Mesh = TileMesh.Value;
            renderer.SharedMaterial = FloorMaterial.Value;
        });
        var lava = root.AddComponent<LavaRadiusComponent>();
        var floor = root.AddComponent<LavaFloorBehaviour>();
        floor.SetSceneData(tile, TileSize);
        floor.SetLavaSceneData(lava, LavaMultipleVector);
    }
}
