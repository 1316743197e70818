/*
 * Builds the node trees of whole snake bodies and their effects in code, and registers the bodies,
 * boost and wave for pooling. Each template wraps a delegate that receives a root node and hangs
 * components and child nodes on it, with most of the tuning read from SnakeSceneValues. The
 * template ids pair a template with a name and a pool size, and RegisterPools hands them to the
 * pool manager. The bodies take their sections from templates in SnakeTemplates, whose own
 * RegisterPools covers the section kinds. The animation sequence has no template id; its meshes
 * are built once and shared between its instances.
 */
using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Animation;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using V = Wyrm.Client.SceneData.SnakeSceneValues;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The two body styles as whole, pooled bodies (each with its death particles), the player's boost
/// particles, the distortion wave of a death, and the three-step animation sequence.
/// </summary>
public static class SnakeStyleTemplates
{
    /// <summary>The adult style's ordinary section, pooled.</summary>
    public static readonly SectionTemplate OldDragonSection = new(SnakeTemplates.OldDragonSection, SnakeBodyType.SEGMENT);

    /// <summary>The young style's ordinary section, pooled: only a shadow, the skinned body draws it.</summary>
    public static readonly SectionTemplate BabyDragonSection = new(SnakeTemplates.BabyDragonSection, SnakeBodyType.SOLID);

    /// <summary>The adult body: plated sections scaled along the body, and the tail piece.</summary>
    public static readonly Template OldDragonBody = new("Old dragon body", root =>
    {
        // The root carries the body component only. Sections are not children built here; the body
        // is just told which section template to use and how to scale it.
        var body = root.AddComponent<SnakeDragon>();
        body._section = OldDragonSection;
        body._sectionsScaleCurve = V.SectionsScaleCurve;
        AddDeathEffects(root, body);
    });

    /// <summary>The young body: one skinned tube over shadow-only sections, tapering to a tip.</summary>
    public static readonly Template BabyDragonBody = new("Baby dragon body", root =>
    {
        var body = root.AddComponent<SnakeSolid>();
        body._section = BabyDragonSection;
        // Adds the "Skin" and "Bones" nodes under this root and returns the component that holds
        // the renderer and the first bones, so the body drives the same skeleton that is drawn.
        body._snakeComponent = SnakeTemplates.AddYoungBodyMesh(root);
        body._partMesh = SnakeMeshes.YoungBodyPart;
        body._tailScaleCurve = V.TailScaleCurve;
        // AddYoungBodyMesh gives the first bones this same scale. Keep both on the one constant,
        // or bones scaled from this field will differ in thickness from the first ones.
        body._scaleBone = V.YoungBoneScale;
        body._headShift = V.YoungHeadShift;
        AddDeathEffects(root, body);
    });

    /// <summary>Boost sparks; the body parents the root under the head, which keeps this placement.</summary>
    public static readonly Template SnakeBoost = new("Snake boost", root =>
    {
        root.Transform.LocalPosition = V.BoostOffset;
        root.AddComponent<SnakeBoostEffect>();
        var particles = new Node("Sparks", root).AddComponent<ParticleEffect>();
        // A steady emitter keeps about rate times lifetime particles alive, so this cap has to
        // grow with BoostRate and the boost lifetimes, or the stream is cut short.
        particles.MaxParticles = V.BoostMaxParticles;
        particles.PlayOnAwake = false;
        particles.Looping = true;
        particles.RateOverTime = V.BoostRate;
        SetStartRanges(particles, lifetime: (V.BoostLifetimeMin, V.BoostLifetimeMax), speed: (V.BoostSpeedMin, V.BoostSpeedMax), size: (V.BoostSizeMin, V.BoostSizeMax));
        particles.StartColor = V.BoostColor;
        // Ending at alpha 0 lets a spark fade out instead of vanishing at full brightness when its
        // lifetime ends.
        particles.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        particles.SizeOverLifetimeEnd = 0.3f;

        // Backwards from the head: a section's +z points toward the tail.
        particles.Direction = Vector3.UnitZ;
        particles.SpreadAngle = V.BoostSpread;
        particles.EmitRadius = V.BoostEmitRadius;
        // In world space, sparks already emitted stay behind as the head moves on. In local space
        // they would be dragged along with it.
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.Additive = true;
    });

    /// <summary>The distortion wave: a dome of pale light that races out and fades.</summary>
    public static readonly Template RadialDistortionWave = new("Radial distortion", root =>
    {
        var wave = root.AddComponent<RadialDistortion>();
        var particles = new Node("Wave", root).AddComponent<ParticleEffect>();
        particles.MaxParticles = V.WaveParticles;
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.Duration = 0.02f;
        // Rate times duration gives the count: WaveParticles / 0.02 per second over 0.02 seconds
        // is WaveParticles, the same as the cap. The whole wave therefore leaves almost at once;
        // change the duration and this divisor together.
        particles.RateOverTime = V.WaveParticles / 0.02f;
        // Minimum and maximum are equal on purpose: with one speed, size and lifetime the
        // particles stay together as a single shell instead of spreading into a cloud.
        SetStartRanges(particles, lifetime: (V.WaveLifetime, V.WaveLifetime), speed: (V.WaveSpeed, V.WaveSpeed), size: (V.WaveSize, V.WaveSize));
        // The end size is a factor of the start size, not a length, hence the division.
        particles.SizeOverLifetimeEnd = V.WaveEndSize / V.WaveSize;
        particles.StartColor = V.WaveColor;
        particles.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        particles.Direction = Vector3.UnitY;
        particles.SpreadAngle = 90f;
        particles.SimulationSpace = ParticleSimulationSpace.Local;
        particles.Additive = true;
        wave._particleSystem = particles;
    });

    /// <summary>
    /// Static fields are initialised in the order they are written, so these ids must stay below
    /// the templates they take. Placed above them, they would capture null.
    /// </summary>
    public static readonly TemplateId OldDragonBodyTemplateId = new("OldDragonBody", OldDragonBody, V.BodyPoolSize);

    public static readonly TemplateId BabyDragonBodyTemplateId = new("BabyDragonBody", BabyDragonBody, V.BodyPoolSize);

    public static readonly TemplateId SnakeBoostTemplateId = new("SnakeBoost", SnakeBoost, V.BoostPoolSize);

    public static readonly TemplateId RadialDistortionTemplateId = new("RadialDistortion", RadialDistortionWave, V.RadialDistortionPoolSize);

    /// <summary>
    /// Built on the first read of Value, when a sequence is first made, and then reused by later
    /// ones.
    /// </summary>
    private static readonly Lazy<Mesh> EmberMesh = new(() =>
    {
        var b = SnakeShapes.Builder();
        // The centre is raised by the gem's own half height, so its lowest tip sits at y = 0 and
        // its top at twice the radius. Scaling the "Start" node then swells the ember upward from
        // the ground instead of through it.
        b.Gem(new Vector3(0f, V.SequenceEmberRadius, 0f), new Vector3(V.SequenceEmberRadius), Color.White);
        return b.ToMesh("Sequence ember");
    });

    private static readonly Lazy<Mesh> RingMesh = new(() =>
    {
        var b = SnakeShapes.Builder();
        // A band whose inner edge is at 70% of the outer radius, nearly transparent inside and
        // solid outside, in 24 steps of 15 degrees.
        b.Ring(V.SequenceRingRadius * 0.7f, V.SequenceRingRadius, 0.5f, 24, new Color(1f, 1f, 1f, 0.2f), Color.White);
        return b.ToMesh("Sequence ring");
    });

    private static readonly Lazy<Mesh> SparksMesh = new(() =>
    {
        var b = SnakeShapes.Builder();
        for (var i = 0; i < 8; i++)
        {
            // Eight rays, 45 degrees apart. For i = 2 the angle is a quarter turn, so the cone
            // runs from (0, 2, 3) to (0, 2, 16): 13 long, with a gap of 3 around the middle and a
            // tip at alpha 0.
            var a = i * MathF.Tau / 8f;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Cone(dir * 3f + new Vector3(0f, 2f, 0f), 1.2f, dir * 16f + new Vector3(0f, 2f, 0f), 4, Color.White, new Color(1f, 0.8f, 0.3f, 0f));
        }

        return b.ToMesh("Fire sparks");
    });

    /// <summary>
    /// The three-step sequence: an ember swells (state "start"), a ring of fire spins up around it
    /// ("mid"), then it bursts and sparks fly ("end", whose sparks play the clip "fireSparks"). Leaving
    /// "end" quits the application, so it belongs to a closing scene.
    /// </summary>
    public static readonly Template AnimationSequence = new("Animation sequence", root =>
    {
        var connector = root.AddComponent<AnimationComponentsConnector>();
        var start = new Node("Start", root, activeSelf: false);
        var ember = AddMesh(start, "Ember", EmberMesh.Value, Material.Unlit(Color.White, "Sequence ember"));
        var colorizer = ember.Node.AddComponent<MeshColorizer>();
        // A MeshRenderer here holds both the mesh and the material, so the same object fills both
        // the filter and the renderer role.
        colorizer.filter = ember;
        colorizer.renderer = ember;
        colorizer.color = V.SequenceEmberColor;

        var mid = new Node("Mid", root, activeSelf: false);
        var ring = AddMesh(mid, "Ring", RingMesh.Value, new Material(BuiltinShaders.Unlit, "Sequence ring") { Color = V.SequenceRingColor, Transparent = true, Additive = true });

        // Unlike the other three step nodes, this one starts active. Nothing shows early because
        // its burst does not play on awake.
        var end = new Node("End", root);
        var burst = end.AddComponent<ParticleEffect>();
        burst.MaxParticles = 200;
        burst.PlayOnAwake = false;
        burst.Duration = 0.4f;
        // 400 per second for 0.4 seconds makes about 160 particles, which stays under the cap of
        // 200.
        burst.RateOverTime = 400f;
        SetStartRanges(burst, lifetime: (0.5f, 1f), speed: (20f, 50f), size: (3f, 7f));
        burst.StartColor = V.DeathHeadColor;
        burst.ColorOverLifetimeEnd = new Color(1f, 0.3f, 0.1f, 0f);
        burst.SpreadAngle = 80f;
        burst.Additive = true;

        var sparks = new Node("Sparks", root, activeSelf: false);
        AddMesh(sparks, "Spark rays", SparksMesh.Value, new Material(BuiltinShaders.Unlit, "Fire sparks") { Color = Color.White, Transparent = true, Additive = true });
        var clip = sparks.AddComponent<LegacyAnimation>();
        clip.AddClip(AnimationSequenceHandler.FIRE_SPARKS_CLIP, V.FireSparksSeconds);
        var pose = sparks.AddComponent<LegacyClipPose>();
        pose._animation = clip;
        // Must be the same name the clip was added under above, since the pose refers to the clip
        // by name.
        pose._clip = AnimationSequenceHandler.FIRE_SPARKS_CLIP;
        pose._scale = V.FireSparksSpread;
        pose._spinDegrees = V.FireSparksSpinDegrees;

        connector.start = start;
        connector.mid = mid;
        connector.end = end;
        connector.sparks = sparks;

        var animator = root.AddComponent<Animator>();
        // States are linked by name: start, mid, end, then done. In "new start()" the word is the
        // handler type, while "start.Transform" is the local node; the same holds for mid and end.
        // Each of the first two states gets a handler object plus an update that animates its
        // node.
        animator.AddState("start", V.SequenceStartSeconds, next: "mid")
            .AddHandler(new start())
            .AddHandler(update: (a, _) => start.Transform.LocalScale = new Vector3(V.SequenceEmberPulse.Evaluate(Math.Clamp(a.NormalizedTime, 0f, 1f))));
        animator.AddState("mid", V.SequenceMidSeconds, next: "end")
            .AddHandler(new mid())
            .AddHandler(update: (a, _) =>
            {
                var t = Math.Clamp(a.NormalizedTime, 0f, 1f);
                // Squaring the time makes the spin begin slowly and speed up: halfway through,
                // only a quarter of the degrees are turned. The spin goes on "Mid" and the growth
                // on its child "Ring", so the two do not overwrite each other.
                mid.Transform.SetLocalPositionAndRotation(
                    Vector3.Zero,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * t * V.SequenceRingSpinDegrees * (MathF.PI / 180f)));
                ring.Transform.LocalScale = new Vector3(V.SequenceRingGrowth.Evaluate(t));
            });
        animator.AddState("end", V.SequenceEndSeconds, next: "done").AddHandler(new end());

        // Where the sequence rests once "end" is over.
        animator.AddState("done", 1f, loop: true);
    });

    /// <summary>Gives the pool manager the body, boost and wave kinds, each with its own holder under <paramref name="poolsRoot"/>.</summary>
    public static void RegisterPools(PoolManager manager, Node poolsRoot)
    {
        var consts = manager.ConstsTemplateId;
        consts.OldDragonBodyTemplateId = OldDragonBodyTemplateId;
        consts.BabyDragonBodyTemplateId = BabyDragonBodyTemplateId;
        consts.SnakeBoostTemplateId = SnakeBoostTemplateId;
        consts.RadialDistortionTemplateId = RadialDistortionTemplateId;
        // Starts from the descriptions already there, so kinds registered earlier stay in the
        // array handed back. Call this once per manager, as the list is not checked for kinds it
        // already holds.
        List<PoolDescription> descriptions = [.. manager.PoolDescriptions];
        foreach (var kind in (TemplateId[])[OldDragonBodyTemplateId, BabyDragonBodyTemplateId, SnakeBoostTemplateId, RadialDistortionTemplateId])
        {
            descriptions.Add(new PoolDescription { TemplateId = kind, Parent = new Node(kind.Name + " pool", poolsRoot) });
        }

        manager.SetPoolDescriptions([.. descriptions]);
    }

    /// <summary>Adds the effects manager that shows the death waves.</summary>
    public static FXManager AddFXManager(Scene scene, Node? parent = null) =>
        scene.CreateNode("FXManager", parent).AddComponent<FXManager>();

    /// <summary>Sets the ranges a new particle's lifetime, speed and size are drawn from.</summary>
    private static void SetStartRanges(ParticleEffect particles, (float Min, float Max) lifetime, (float Min, float Max) speed, (float Min, float Max) size)
    {
        // Equal bounds give a fixed value. The order is not checked here, so callers pass the
        // smaller value first.
        particles.StartLifetimeMin = lifetime.Min;
        particles.StartLifetimeMax = lifetime.Max;
        particles.StartSpeedMin = speed.Min;
        particles.StartSpeedMax = speed.Max;
        particles.StartSizeMin = size.Min;
        particles.StartSizeMax = size.Max;
    }

    /// <summary>
    /// Adds the trail and the head burst to a body and hands it both. Their nodes start inactive
    /// and do not play on awake, so a node must be activated before its effect can show.
    /// </summary>
    private static void AddDeathEffects(Node root, SnakeBody body)
    {
        var trail = new Node("Death trail", root, activeSelf: false).AddComponent<ParticleEffect>();
        trail.MaxParticles = V.DeathTrailMaxParticles;
        trail.PlayOnAwake = false;
        trail.RateOverTime = V.DeathTrailRate;
        SetStartRanges(trail, lifetime: (V.DeathTrailLifetimeMin, V.DeathTrailLifetimeMax), speed: (V.DeathTrailSpeedMin, V.DeathTrailSpeedMax), size: (V.DeathTrailSizeMin, V.DeathTrailSizeMax));
        trail.StartColor = V.DeathTrailColor;
        trail.ColorOverLifetimeEnd = new Color(0.4f, 0.1f, 0.05f, 0f);
        trail.SizeOverLifetimeEnd = 0.4f;
        trail.SpreadAngle = 60f;
        trail.EmitRadius = V.SegmentRadius * 0.5f;
        trail.Additive = true;
        // Lifts the emitter to the body's height; otherwise it would sit at the root's origin.
        trail.Transform.LocalPosition = new Vector3(0f, V.BodyLift, 0f);

        var head = new Node("Death head burst", root, activeSelf: false).AddComponent<ParticleEffect>();
        head.MaxParticles = V.DeathHeadMaxParticles;
        head.PlayOnAwake = false;
        head.Looping = false;
        head.Duration = V.DeathHeadDuration;
        // With looping off, one run emits about DeathHeadRate times DeathHeadDuration particles,
        // limited by DeathHeadMaxParticles. Tune the three together.
        head.RateOverTime = V.DeathHeadRate;
        SetStartRanges(head, lifetime: (V.DeathHeadLifetimeMin, V.DeathHeadLifetimeMax), speed: (V.DeathHeadSpeedMin, V.DeathHeadSpeedMax), size: (V.DeathHeadSizeMin, V.DeathHeadSizeMax));
        head.StartColor = V.DeathHeadColor;
        head.ColorOverLifetimeEnd = new Color(1f, 0.25f, 0.05f, 0f);
        head.SpreadAngle = 180f;
        head.Additive = true;

        body._deathParticleSystem = trail;
        body._deathHeadParticleSystem = head;
    }

    /// <summary>
    /// Puts the mesh on a child node of its own, so it can be scaled or coloured apart from its
    /// parent. Callers reach that node through the returned renderer.
    /// </summary>
    private static MeshRenderer AddMesh(Node parent, string name, Mesh mesh, Material material)
    {
        var node = new Node(name, parent);
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
