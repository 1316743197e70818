/*
 * Assembles the demo scene once, in code, and leaves later motion to the components it puts on the
 * nodes. Build is the way in: it sets the ambient light, then calls one Add method per group, and
 * each creates its own nodes in the scene it is given. Solid props go through Place, which returns
 * the new node so that the caller can turn it or give it a Spinner. Meshes come from
 * LowPolyShapes, the wyrm from SkinnedWyrm and the emblem's picture from EmblemTexture.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.App.Demo;

/// <summary>
/// The scene shown until the game exists: a tiled floor under an orthographic camera, a few lit
/// low-poly meshes (rock, pillars, a spinning ring, see-through ice shards, a row of gems sharing one
/// mesh and material so they draw in one instanced call), a skinned wyrm that swings, a sprite
/// emblem, fire and sparkle particles, and a title in English and Russian.
/// </summary>
internal static class DemoScene
{
    public static readonly Color Background = new(0.05f, 0.06f, 0.1f);

    /// <summary>
    /// Adds to the scene without looking up or removing anything first, so a second call on the
    /// same scene would lay a second copy of everything over the first.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Set on RenderSettings itself and not on the scene passed in, so this value is not tied
        // to that scene's lifetime.
        RenderSettings.AmbientLight = new Color(0.3f, 0.32f, 0.42f);
        AddCamera(scene);
        AddLight(scene);
        AddFloor(scene);
        AddProps(scene);
        AddGems(scene);
        AddWyrm(scene);
        AddEmblem(scene);
        AddFire(scene, new Vector3(-2.6f, 0f, 3.6f));
        AddFire(scene, new Vector3(2.6f, 0f, 3.6f));
        AddTexts(scene);
    }

    private static void AddCamera(Scene scene) =>
        SceneSetup.AddCamera(scene, new Vector3(0f, 11f, -11f), new Vector3(0f, 0.6f, 1.6f), 5.6f, 0.3f, 60f, Background);

    private static void AddLight(Scene scene) =>
        SceneSetup.AddSun(scene, new Vector3(-5f, 9f, -4f), new Color(1f, 0.95f, 0.85f), 1.05f);

    private static void AddFloor(Scene scene)
    {
        var floor = Place(scene, "Floor", LowPolyShapes.Floor(9.5f, 7, 28, new Color(0.2f, 0.24f, 0.36f), new Color(0.16f, 0.19f, 0.3f)), Material.Lit(Color.White, "Floor"), Vector3.Zero);
        // Sinks the floor just under y = 0, the level on which the pillars and braziers have their
        // base.
        floor.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
    }

    private static void AddProps(Scene scene)
    {
        var stone = Material.Lit(Color.White, "Stone");
        var rock = Place(scene, "Rock", LowPolyShapes.Rock(1.15f, 7, new Color(0.62f, 0.58f, 0.55f), new Color(0.38f, 0.35f, 0.36f)), stone, new Vector3(-6f, 1f, 1.2f));
        rock.AddComponent<Spinner>().DegreesPerSecond = 12f;

        var pebble = Place(scene, "Pebble", LowPolyShapes.Rock(0.5f, 3, new Color(0.55f, 0.5f, 0.6f), new Color(0.3f, 0.28f, 0.35f)), stone, new Vector3(-4.6f, 0.35f, -1.4f));
        pebble.AddComponent<Spinner>().DegreesPerSecond = -20f;

        var pillarMesh = LowPolyShapes.Pillar(6, 0.55f, 2.8f, new Color(0.85f, 0.72f, 0.52f), new Color(0.95f, 0.85f, 0.65f));
        var sandstone = Material.Lit(Color.White, "Sandstone");
        Place(scene, "Pillar L", pillarMesh, sandstone, new Vector3(-7f, 0f, 3.4f));
        Place(scene, "Pillar R", pillarMesh, sandstone, new Vector3(7f, 0f, 3.4f));

        // Ice: the same gem shape, see-through, drawn after the opaque meshes and blended back to front.
        var ice = new Material(BuiltinShaders.Lit, "Ice") { Color = new Color(0.6f, 0.85f, 1f, 0.55f), Transparent = true };
        var crystal = LowPolyShapes.Gem(5, 0.45f, 1.6f);
        // Each entry is x, z and a tilt in radians; the height is the same for the three shards.
        foreach (var (x, z, tilt) in (ReadOnlySpan<(float, float, float)>)[(4.4f, -1.2f, 0.25f), (4.9f, -0.8f, -0.3f), (4.2f, -0.5f, -0.1f)])
        {
            // A gem 1.6 high reaches 0.4 * 1.6 = 0.64 below its origin, so at y = 0.55 the lower
            // tip ends slightly under the floor and the shard looks stuck in it.
            var shard = Place(scene, "Ice", crystal, ice, new Vector3(x, 0.55f, z));
            // The right-hand factor acts first: the shard turns about its own upright axis, then
            // leans. Taking the turn from x (4.4 * 3 = 13.2 radians) gives each shard a different
            // one, so they don't show the same facets side by side.
            shard.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * 3f);
        }

        var ring = Place(scene, "Ring", LowPolyShapes.Ring(1f, 0.22f, 18, 6, new Color(1f, 0.78f, 0.3f), new Color(0.85f, 0.55f, 0.2f)), Material.Lit(Color.White, "Gold"), new Vector3(5.6f, 1.5f, 1.2f));
        // The ring mesh lies flat, so this stands it up by about 63 degrees. Spinner adds its
        // turns to the rotation it finds, so the tilt is kept and the ring tumbles.
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        var spin = ring.AddComponent<Spinner>();
        spin.Axis = new Vector3(0.3f, 1f, 0.2f);
        spin.DegreesPerSecond = 50f;
        // Swings the ring between y = 1.35 and y = 1.65, around the height given to Place.
        spin.BobHeight = 0.15f;
    }

    /// <summary>Eleven gems of one mesh and one material, coloured by property blocks: one instanced draw.</summary>
    private static void AddGems(Scene scene)
    {
        var mesh = LowPolyShapes.Gem(6, 0.28f, 0.8f);
        var material = Material.Lit(Color.White, "Gem");
        Color[] colors =
        [
            new(1f, 0.3f, 0.35f), new(1f, 0.6f, 0.2f), new(1f, 0.9f, 0.3f), new(0.5f, 1f, 0.4f), new(0.3f, 0.95f, 0.8f),
            new(0.35f, 0.7f, 1f), new(0.55f, 0.45f, 1f), new(0.9f, 0.4f, 1f), new(1f, 0.45f, 0.7f), new(0.95f, 0.95f, 1f),
            new(1f, 0.3f, 0.35f),
        ];
        // One block is refilled for each gem, so the colour must be set before the block is handed
        // to that gem's renderer.
        var block = new MaterialPropertyBlock();
        for (var i = 0; i < colors.Length; i++)
        {
            // Eleven gems 1.3 apart run from x = -6.5 to x = 6.5, centred on the scene. Another
            // number of colours would need a new start or step to stay centred.
            var x = -6.5f + (i * 1.3f);
            // Bends the row into a shallow arc: z is -4.1 at both ends and -3.1 at the middle gem
            // (i = 5). The cast to float matters, as integer division would give 0 for all but the
            // last gem. At least two colours are needed, or the divisor is zero.
            var z = -3.6f - (0.5f * MathF.Cos(i / (float)(colors.Length - 1) * MathF.PI * 2f));
            var gem = Place(scene, $"Gem {i}", mesh, material, new Vector3(x, 0.55f, z));
            block.SetColor(Shader.ColorId, colors[i]);
            // The null-forgiving mark holds because Place puts a MeshRenderer on each node it
            // returns.
            gem.GetComponent<MeshRenderer>()!.SetPropertyBlock(block);
            var spinner = gem.AddComponent<Spinner>();
            spinner.DegreesPerSecond = 70f + (i * 5f);
            spinner.BobHeight = 0.12f;
            // Neighbours bob 0.7 radians apart, so the movement runs along the row as a wave
            // instead of lifting the gems together.
            spinner.Phase = i * 0.7f;
        }
    }

    private static void AddWyrm(Scene scene)
    {
        var node = scene.CreateNode("Wyrm");
        node.Transform.Position = new Vector3(-3.8f, 0.52f, 0.8f);
        // A quarter turn about Y takes the wyrm's +Z axis to world +X. With a length of 7.6 and
        // the tail at x = -3.8, the tube ends at x = 3.8, centred on the scene.
        node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        SkinnedWyrm.Build(scene, node, 8, 7.6f, Material.Lit(Color.White, "Wyrm"));
    }

    private static void AddEmblem(Scene scene)
    {
        var node = scene.CreateNode("Emblem");
        node.Transform.Position = new Vector3(0f, 1.7f, 4.6f);

        // Upright, facing the camera: the quad lies in the node's XY plane.
        node.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(EmblemTexture.Create(128), 64f);
        sprite.SortingOrder = 1;
        var spinner = node.AddComponent<Spinner>();
        // Spinner turns at 45 degrees per second unless told otherwise; zero keeps the emblem
        // facing the camera and leaves just the bobbing.
        spinner.DegreesPerSecond = 0f;
        spinner.BobHeight = 0.12f;

        // A child of the emblem's node, so the emitter rises and falls with it.
        var sparkles = scene.CreateNode("Sparkles", node);
        var effect = sparkles.AddComponent(new ParticleEffect(120, seed: 11));
        effect.RateOverTime = 30f;
        effect.StartLifetimeMin = 1.2f;
        effect.StartLifetimeMax = 2f;
        effect.StartSpeedMin = 0.3f;
        effect.StartSpeedMax = 0.8f;
        effect.StartSizeMin = 0.12f;
        effect.StartSizeMax = 0.28f;
        effect.SpreadAngle = 180f;
        effect.EmitRadius = 1f;
        effect.StartColor = new Color(0.6f, 0.85f, 1f);
        effect.ColorOverLifetimeStart = new Color(1f, 1f, 1f, 0.9f);
        // Ends at zero alpha, so a sparkle fades away instead of vanishing at once.
        effect.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        effect.SizeOverLifetimeEnd = 0.3f;
        effect.Additive = true;
        effect.SortingOrder = 2;
    }

    private static void AddFire(Scene scene, Vector3 at)
    {
        var brazier = Place(scene, "Brazier", LowPolyShapes.Pillar(8, 0.45f, 0.7f, new Color(0.35f, 0.33f, 0.38f), new Color(0.15f, 0.1f, 0.08f)), Material.Lit(Color.White, "Iron"), at);
        var fire = scene.CreateNode("Fire", brazier);
        // The brazier is 0.7 high, so the flames start 0.05 above its cap.
        fire.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        // The seed comes from x, so the braziers at -2.6 and 2.6 get different seeds. Two fires at
        // the same x would share one.
        var effect = fire.AddComponent(new ParticleEffect(160, seed: (int)(at.X * 10f)));
        effect.RateOverTime = 60f;
        effect.StartLifetimeMin = 0.6f;
        effect.StartLifetimeMax = 1.2f;
        effect.StartSpeedMin = 0.8f;
        effect.StartSpeedMax = 1.8f;
        effect.StartSizeMin = 0.25f;
        effect.StartSizeMax = 0.5f;
        effect.SpreadAngle = 18f;
        effect.EmitRadius = 0.2f;
        // Points upward, so the flames gain speed as they rise instead of falling back.
        effect.Gravity = new Vector3(0f, 0.6f, 0f);
        effect.StartColor = new Color(1f, 0.65f, 0.2f);
        effect.ColorOverLifetimeStart = new Color(1f, 1f, 0.8f, 1f);
        effect.ColorOverLifetimeEnd = new Color(0.9f, 0.15f, 0.05f, 0f);
        effect.SizeOverLifetimeEnd = 0.2f;
        effect.Additive = true;

        // A head start, so the very first frames (and a screenshot after a few) already show flames.
        for (var i = 0; i < 60; i++)
        {
            // Sixty steps of 1/60 s run the fire for one second, close to the mean particle
            // lifetime of 0.9 s. This must stay after the settings above, since the steps use the
            // values in force when they run.
            effect.Simulate(1f / 60f);
        }
    }

    private static void AddTexts(Scene scene)
    {
        // Both texts mix Latin and Cyrillic letters, so the font in use has to cover the two
        // scripts.
        var title = scene.CreateNode("Title").AddComponent<ScreenText>();
        title.Text = "Wyrm — Вирм";
        title.FontSize = 44;
        title.Position = new Vector2(28f, 20f);
        title.Color = new Color(1f, 0.93f, 0.75f);

        var subtitle = scene.CreateNode("Subtitle").AddComponent<ScreenText>();
        subtitle.Text = "Lit meshes, a skinned wyrm, a sprite, particles · освещение, скиннинг, спрайт, частицы";
        subtitle.FontSize = 18;
        subtitle.Position = new Vector2(30f, 74f);
        subtitle.Color = new Color(0.75f, 0.8f, 0.95f);
    }

    /// <summary>
    /// Creates the node without a parent, so the local position given here is also its place in the
    /// scene. Mesh and material are assigned as passed in, which lets callers share one pair among
    /// many nodes; a change to a shared material then concerns each node using it.
    /// </summary>
    private static Node Place(Scene scene, string name, Mesh mesh, Material material, Vector3 position)
    {
        var node = scene.CreateNode(name);
        node.Transform.LocalPosition = position;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return node;
    }
}
