using Wyrm.Client.Appearance;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.Tests.Snakes;
using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.Appearance;

/// <summary>
/// A headless scene with every snake pool of the scene data and the effects manager, where bodies of
/// both styles are popped and set up as the registry does it and run frame by frame on a test clock.
/// </summary>
internal sealed class StyleFixture : SceneFixture
{
    private readonly List<SnakeBody> _alive = [];

    public StyleFixture()
        : base("Styles")
    {
        var pools = Scene.CreateNode("Pools");
        Pools = pools.AddComponent<PoolManager>();
        SnakeTemplates.RegisterPools(Pools, pools);
        SnakeStyleTemplates.RegisterPools(Pools, pools);
        Pools.TryInitialize();
        Effects = SnakeStyleTemplates.AddFXManager(Scene);
        Scene.CreateNode("Registry").AddComponent<Driver>().Bodies = _alive;
    }

    public PoolManager Pools { get; }

    public FXManager Effects { get; }

    /// <summary>An arena where one section is the shortest snake, so short bodies can be made.</summary>
    public static ServerConfig ShortSnakes { get; } = new(
        250000, 100, 200, 500, 5, 16666666, 1400, 1, 10, 1, 10, 100, minSnakeLength: 1, maxHeadMoves: 16, maxSnakeLength: 100);

    public static SnakePart Part(int x, int y, int angle) => new() { X = x, Y = y, Angle = angle };

    /// <summary>A straight path along +x, long enough for every section to have its own point.</summary>
    public static SnakePart[] Straight { get; } = [Part(0, 0, 0), Part(60000, 0, 0)];

    public int Idle(TemplateId kind) => PoolOf(Pools, kind).IdleCount;

    /// <summary>A body of body type <paramref name="bodyId"/> from its pool, with head, tail and an AI controller.</summary>
    public (T Body, AISnakeBehaviour Controller) Make<T>(
        int bodyId, uint energy, SnakePart[]? parts = null, ServerConfig? config = null, PresetData? preset = null, bool player = false)
        where T : SnakeBody
    {
        var kind = bodyId == 1 ? SnakeStyleTemplates.BabyDragonBodyTemplateId : SnakeStyleTemplates.OldDragonBodyTemplateId;
        var body = Pools.PopPoolableObject<T>(kind, activate: true)!;
        body.Node.SetParent(Scene.CreateNode("Snakes"), worldPositionStays: false);
        body.SetHead(new SectionTemplate(SnakeHeads.Get(0), SnakeBodyType.HEAD));
        body.SetTail(new SectionTemplate(SnakeTemplates.Tails[bodyId], SnakeBodyType.TAIL));
        body.SnakeId = 7;
        body.IsPlayer = player;
        body.InitParts(parts ?? Straight, 1, config, energy, 1f, preset);
        var controller = Scene.CreateNode("Controller").AddComponent<AISnakeBehaviour>();
        controller.SetBodyRealization(body);
        body.SetSnakeController(controller);
        _alive.Add(body);
        return (body, controller);
    }

    /// <summary>A preset of body type <paramref name="bodyId"/> with these section colours (and keys, with the gradient flag).</summary>
    public static PresetData Preset(int bodyId, Engine.Rendering.Color[] colors, params (int Pos, Engine.Rendering.Color Color)[] keys)
    {
        var preset = PresetData.GetDefaultPreset(1, "test");
        preset.BodyId = bodyId;
        preset.IsGradient = keys.Length > 0;
        var body = preset.BodyData.First(b => b.Id == bodyId);
        body.Colors = [.. colors.Select(c => new SerializableColor(c))];
        body.ColorKeys = [.. keys.Select(k => new ColorKeyData { Pos = k.Pos, Color = new SerializableColor(k.Color) })];
        return preset;
    }
}

/// <summary>Updates the live snakes in the update phase, where the registry runs their controllers.</summary>
internal sealed class Driver : Component
{
    public List<SnakeBody> Bodies { get; set; } = [];

    protected override void Update()
    {
        foreach (var body in Bodies)
        {
            if (body.Node.ActiveInHierarchy && !body._isDeath)
            {
                body.UpdateInternal();
            }
        }
    }
}
