/*
 * Builds the scene in which the snake tests run: pools for sections and highlights, one more pool
 * for recording bodies, and a way to make a snake in one call. The constructor registers and fills
 * the pools, and Make then creates a body, initialises it and joins it to a controller of the
 * wanted type. The base class supplies the scene, the loop and the clock, so a test moves time on
 * with Frame. RecordingBody replaces a real body style, which lets tests see which hooks ran and
 * in what order.
 */
using Wyrm.Client.Appearance;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.Snakes;

/// <summary>
/// A scene with the pools of the adult style's sections, where snakes are made as the registry
/// makes them (body from a node, head cloned, sections pooled) and run frame by frame on a test clock.
/// </summary>
internal sealed class SnakeFixture : SceneFixture
{
    public SnakeFixture()
        : base("Snakes")
    {
        var pools = Scene.CreateNode("Pools");
        Pools = pools.AddComponent<PoolManager>();
        SnakeTemplates.RegisterPools(Pools, pools);
        SectionKind = SnakeTemplates.OldDragonSectionTemplateId;
        BodyKind = new TemplateId("Body", new Template("Body", n => n.AddComponent<RecordingBody>()), defaultSize: 2);
        Pools.ConstsTemplateId.OldDragonBodyTemplateId = BodyKind;
        // The new list repeats the descriptions RegisterPools added, so the section pools stay
        // beside the body pool. This comes before TryInitialize, so that the body pool is among
        // those set up.
        Pools.SetPoolDescriptions([.. Pools.PoolDescriptions, new PoolDescription { TemplateId = BodyKind, Parent = pools }]);
        Pools.TryInitialize();
    }

    public PoolManager Pools { get; }

    public TemplateId SectionKind { get; }

    public TemplateId BodyKind { get; }

    /// <summary>
    /// A count taken before a snake is made and again after its death shows whether everything came
    /// back.
    /// </summary>
    public int IdleBodies => PoolOf(BodyKind).IdleCount;

    public int IdleHighlights => PoolOf(SnakeTemplates.PlayerBodySectionHighlightingTemplateId).IdleCount;

    /// <summary>
    /// The head and segment templates are static, so all fixtures share them; snakes are cloned or
    /// pooled from them.
    /// </summary>
    public static SectionTemplate Head { get; } = new(SnakeHeads.Get(0), SnakeBodyType.HEAD);

    public static SectionTemplate Segment { get; } = new(SnakeTemplates.OldDragonSection, SnakeBodyType.SEGMENT);

    public int IdleSections => PoolOf(SectionKind).IdleCount;

    public Pool PoolOf(TemplateId kind) => PoolOf(Pools, kind);

    public static SnakePart Part(int x, int y, int angle) => new() { X = x, Y = y, Angle = angle };

    /// <summary>A body joined to a controller of type <typeparamref name="T"/>.</summary>
    public (RecordingBody Body, T Controller) Make<T>(
        uint id, SnakePart[] parts, uint energy, uint snapshotId = 1, ServerConfig? config = null, PresetData? preset = null, bool pooled = false, bool player = false)
        where T : SnakeController, new()
    {
        var body = pooled
            ? Pools.PopPoolableObject<RecordingBody>(BodyKind, true)!
            : Scene.CreateNode("Snake " + id).AddComponent<RecordingBody>();
        // The templates, id and player flag are set before InitParts, because that call creates
        // the sections and needs to know what to create, including whether they carry highlights.
        body._section = Segment;
        body.SetHead(Head);
        body.SnakeId = id;
        body.IsPlayer = player;
        body.InitParts(parts, snapshotId, config, energy, 1f, preset);
        var controller = Scene.CreateNode("Controller " + id).AddComponent<T>();
        // The link is made in both directions: the controller drives the body, and the body knows
        // its controller.
        controller.SetBodyRealization(body);
        body.SetSnakeController(controller);
        return (body, controller);
    }
}

/// <summary>A body style that only records the hooks the body calls.</summary>
internal sealed class RecordingBody : SnakeBody
{
    /// <summary>
    /// The list grows through the body's whole life, also over a reuse from the pool, unless a test
    /// clears it.
    /// </summary>
    public List<string> Hooks { get; } = [];

    /// <summary>
    /// Holds the latest call alone, in server units.
    /// </summary>
    public (int X, int Y, int Angle) LastTail { get; private set; }

    public int Renders { get; private set; }

    public override void OnAfterTailCoordUpdate(int x, int y, int angle) => LastTail = (x, y, angle);

    public override void OnBeforeInit() => Hooks.Add("BeforeInit");

    public override void OnAfterInit() => Hooks.Add("AfterInit");

    public override void OnAfterAddEnergy() => Hooks.Add("AddEnergy");

    public override void OnAfterRemoveEnergy(Node section) => Hooks.Add("Remove " + section.Name);

    public override void OnAfterAddSection(int index) => Hooks.Add("Add " + index);

    public override void UpdateRenderer() => Renders++;
}
