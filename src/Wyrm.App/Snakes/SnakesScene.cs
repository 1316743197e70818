using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Records;

namespace Wyrm.App.Snakes;

/// <summary>
/// Both body styles side by side, as the menus show them: two adult dragons made of scaled segments
/// and a tail piece, and two young dragons with one skinned body, each weaving on the spot with its
/// own head and colours, one of each coloured by a gradient.
/// </summary>
internal static class SnakesScene
{
    public static readonly Color Background = new(0.06f, 0.07f, 0.11f);

    // Server units; one world unit is 100 of them. The dragons swim towards -x, weaving.
    private const int StartX = 0;
    private const int RowSpacing = 6500;
    private const uint Energy = 2400;

    private static readonly (SnakeBodyType Style, int Head, bool Gradient)[] Dragons =
    [
        (SnakeBodyType.SEGMENT, 0, false),
        (SnakeBodyType.SEGMENT, 3, true),
        (SnakeBodyType.SOLID, 1, false),
        (SnakeBodyType.SOLID, 5, true),
    ];

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.34f, 0.34f, 0.42f);

        // The dragons grow to their full length after the start: the camera keeps them whole in any window.
        var camera = AddCamera(scene);
        camera.Node.AddComponent<FrameRenderers>().Camera = camera;
        AddLight(scene);

        var poolsNode = scene.CreateNode("Pools");
        var pools = poolsNode.AddComponent<PoolManager>();
        SnakeTemplates.RegisterPools(pools, poolsNode);
        SnakeStyleTemplates.RegisterPools(pools, poolsNode);
        pools.TryInitialize();
        SnakeStyleTemplates.AddFXManager(scene);

        for (var i = 0; i < Dragons.Length; i++)
        {
            AddDragon(scene, pools, (uint)(i + 1), Dragons[i], (i - ((Dragons.Length - 1) / 2f)) * RowSpacing);
        }
    }

    private static void AddDragon(Scene scene, PoolManager pools, uint id, (SnakeBodyType Style, int Head, bool Gradient) look, float rowY)
    {
        var bodyId = look.Style == SnakeBodyType.SOLID ? BodyTypeData.SOLID_BODY_ID : BodyTypeData.SEGMENT_BODY_ID;
        var kind = look.Style == SnakeBodyType.SOLID ? SnakeStyleTemplates.BabyDragonBodyTemplateId : SnakeStyleTemplates.OldDragonBodyTemplateId;
        var body = pools.PopPoolableObject<SnakeBody>(kind, true);
        if (body is null)
        {
            return;
        }

        var preset = PresetData.GetDefaultPreset((int)id, "Dragon " + id);
        preset.HeadId = look.Head;
        preset.BodyId = bodyId;
        preset.IsGradient = look.Gradient;
        Recolour(preset, bodyId, id);

        body.SnakeId = id;
        body.SetHead(new SectionTemplate(SnakeHeads.Get(look.Head), SnakeBodyType.HEAD));
        body.SetTail(new SectionTemplate(SnakeTemplates.Tails[bodyId], SnakeBodyType.TAIL));
        var y = (int)rowY;
        body.InitParts([new SnakePart { X = StartX + 300, Y = y, Angle = 180 }, new SnakePart { X = StartX, Y = y, Angle = 180 }], 1, null, Energy, 1f, preset);

        var controller = scene.CreateNode("Menu snake " + id).AddComponent<MainMenuSnakeBehaviour>();
        controller.SetBodyRealization(body);
        body.SetSnakeController(controller);
        controller.Node.AddComponent<SwimOnTheSpot>().Snake = controller;
    }

    // Banded colours for the plain dragons; the gradient ones keep the default red-to-blue keys.
    private static void Recolour(PresetData preset, int bodyId, uint id)
    {
        Color[][] bands =
        [
            [new(0.95f, 0.55f, 0.15f), new(0.98f, 0.8f, 0.3f), new(0.8f, 0.3f, 0.1f)],
            [new(0.2f, 0.75f, 0.55f), new(0.3f, 0.55f, 0.95f), new(0.15f, 0.45f, 0.4f)],
        ];
        var colours = preset.GetColorsSerializable(bodyId);
        if (colours is null)
        {
            return;
        }

        var band = bands[(int)(id % 2)];
        for (var i = 0; i < colours.Count; i++)
        {
            colours[i] = new SerializableColor(band[i % band.Length]);
        }
    }

    private static Camera AddCamera(Scene scene) =>
        SceneSetup.AddCamera(scene, new Vector3(110f, 320f, -220f), new Vector3(110f, 0f, 0f), 150f, 1f, 1000f, Background);

    private static void AddLight(Scene scene) =>
        SceneSetup.AddSun(scene, new Vector3(-5f, 9f, -4f), new Color(1f, 0.95f, 0.88f), 1.1f);

    /// <summary>Drives a menu snake once a frame, as the snake registry does in the arena.</summary>
    private sealed class SwimOnTheSpot : Component
    {
        public SnakeController? Snake { get; set; }

        protected override void Update() => Snake?.MoveSnake();
    }
}
