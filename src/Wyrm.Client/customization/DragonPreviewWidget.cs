using System.Collections;
using System.Numerics;
using Wyrm.Client.Backend;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Customization;

/// <summary>
/// The equipped dragon alive in a menu: an arena body in the equipped preset's look, driven by the menu
/// snake controller so that it weaves on the spot. Built again by <see cref="Init"/> whenever the look may
/// have changed; the previous dragon goes first.
/// </summary>
public sealed class DragonPreviewWidget : Component
{
    /// <summary>Energy of the preview's body: how long it is.</summary>
    public const uint PREVIEW_ENERGY = 1500;

    /// <summary>The body's scale against an arena body.</summary>
    public const float PREVIEW_BODY_SCALE = 0.7f;

    /// <summary>The head's first heading, in degrees.</summary>
    public const int PREVIEW_HEAD_ANGLE = 35;

    /// <summary>Steps the controller runs at once so that the body is laid out before it is first seen.</summary>
    public const int PREVIEW_WARM_STEPS = 100;

    /// <summary>Where the body stands against the container, beyond the shift across the screen.</summary>
    public static readonly Vector3 BodyOffset = new(0f, 150f, -150f);

    // Set by the template: where the preview is built.
    public Node? _container;

    public PresetData? _preset;
    public MainMenuSnakeBehaviour? _snakeController;

    /// <summary>The shown body, once built.</summary>
    public SnakeBody? Body { get; private set; }

    /// <summary>
    /// A preview shown by <paramref name="area"/>: a stage of its own with the container the dragon is built
    /// in, filmed so the dragon's shift across the screen moves it across the picture.
    /// </summary>
    public static DragonPreviewWidget Create(Node area, string name)
    {
        ArgumentNullException.ThrowIfNull(area);
        var stage = ModelStage.Create(area, name);
        var container = new Node(name + " container", stage.Root);
        stage.Focus = container.Transform.Position + BodyOffset;
        var preview = area.AddComponent<DragonPreviewWidget>();
        preview._container = container;
        return preview;
    }

    /// <summary>Builds the preview again (over the next frames): after one frame, once the presets are loaded.</summary>
    public void Init() => StartSequence(Build());

    /// <summary>
    /// How far across the screen the body is shifted so the dragon stands in the middle: by the screen's
    /// shape (4:3 to 21:9), further for the young style, whose body trails longer.
    /// </summary>
    public static float GetDiffPosX(int bodyId, float screenWidth, float screenHeight)
    {
        var ratio = screenHeight > 0f ? screenWidth / screenHeight : 0f;
        var u = Math.Clamp((ratio - (4f / 3f)) / ((7f / 3f) - (4f / 3f)), 0f, 1f);
        return bodyId switch
        {
            1 => Lerp(-110f, -190f, u),
            0 => Lerp(-50f, -100f, u),
            _ => 0f,
        };
    }

    protected override void Update()
    {
        if (_snakeController is { Node.IsDestroyed: false } controller)
        {
            controller.MoveSnake();
        }
    }

    private IEnumerator Build()
    {
        yield return null;
        while (!UserSettings.IsPresetLoaded)
        {
            yield return null;
        }

        BuildNow();
    }

    /// <summary>Builds the preview of the equipped preset at once, the previous one taken away first.</summary>
    public void BuildNow()
    {
        if (_container is not { } container)
        {
            return;
        }

        var equipped = UserSettings.GetEquipPreset();
        Clear(container);
        _preset = PresetData.Clone(equipped);
        if (SnakeManager.Instance is not { } registry)
        {
            return;
        }

        var part = new SnakePart { X = 0, Y = 0, Angle = 0 };
        if (registry.CreateSnakeBody(null, 0, [part], 0, PREVIEW_ENERGY, false, PREVIEW_BODY_SCALE, container, _preset) is not { } body)
        {
            return;
        }

        Body = body;
        UISnakeOverlayManager.Instance?.HideUISnakeOverlay(body);
        body.GetHead().Angle = PREVIEW_HEAD_ANGLE;
        var shift = GetDiffPosX(_preset.BodyId, UIScreen.Width, UIScreen.Height);
        body.Transform.LocalScale = Vector3.One;
        body.Transform.Position = container.Transform.Position + BodyOffset + new Vector3(shift, 0f, 0f);
        body.Transform.LocalRotation = Quaternion.Identity;
        body._settings.SnakeFrameRotationAngle = 1;
        body._settings.PointsBetweenSections = 7;

        if (SnakeManager.AddMainMenuSnake(container) is not { } controller)
        {
            return;
        }

        controller.SetBodyRealization(body);
        body.SetSnakeController(controller);
        controller.SnakeId = 0;
        _snakeController = controller;
        for (var i = 0; i < PREVIEW_WARM_STEPS; i++)
        {
            controller.MoveSnake();
        }
    }

    /// <summary>Takes the previous preview away: its body back to the pool, its controller and anything else destroyed.</summary>
    private void Clear(Node container)
    {
        _snakeController = null;
        Body = null;
        for (var i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i);
            if (child.GetComponent<SnakeBody>() is { } body)
            {
                // Back to the pool (a body already there hears nothing); the pool may hand it out again.
                body.ReleaseSections();
                body.Deactivate();
                continue;
            }

            // Out of the container at once: a second build in the same frame must not find it and free
            // the body it now drives, which may be the new preview's.
            child.SetParent(null, worldPositionStays: false);
            if (!child.IsDestroyed)
            {
                Scene.Destroy(child);
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
