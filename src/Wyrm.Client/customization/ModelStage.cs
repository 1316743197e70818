using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Customization;

/// <summary>
/// Shows 3D models inside the UI: a stage far below the arena floor, out of the play camera's reach, filmed
/// by its own camera into a render target that the raw image on this node shows. One canvas unit of the
/// image is one world unit on the stage, so a model placed at a UI point (see <see cref="StageAnchor"/>)
/// appears over that point. The camera looks at the stage from the play camera's angle under the arena's
/// sun, so a dragon here is lit as it is in the arena. The stage is on only while this node is.
/// </summary>
public sealed class ModelStage : Component
{
    /// <summary>How far below the arena floor the stages stand; the play camera sees 2,000 units at most.</summary>
    public const float STAGE_DEPTH = -10000f;

    /// <summary>Room between two stages along x, more than any stage's view.</summary>
    public const float STAGE_SPACING = 4000f;

    /// <summary>The camera's place relative to the stage's centre: the play camera's angle.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 400f, -250f);

    private static int _stagesMade;

    private Texture2D _target = null!;
    private Canvas? _canvas;

    /// <summary>The image that shows the stage; on this node.</summary>
    public RawImage? View { get; private set; }

    /// <summary>The stage's root, where models are placed; under the scene, far below the floor.</summary>
    public Node Root { get; private set; } = null!;

    /// <summary>The stage's camera; it draws into the image's render target.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>The stage's point that the image's centre shows; models at a UI point are placed relative to it.</summary>
    public Vector3 Focus { get; set; }

    /// <summary>Screen right and up on the stage, in world directions.</summary>
    public Vector3 Right => Camera.Transform.Right;

    public Vector3 Up => Camera.Transform.Up;

    /// <summary>Adds a stage shown by a raw image stretched over <paramref name="node"/>.</summary>
    public static ModelStage Create(Node node, string name)
    {
        var image = node.AddComponent<RawImage>();
        image.RaycastTarget = false;
        image.Color = Color.White;
        var stage = node.AddComponent<ModelStage>();
        stage.View = image;
        stage.Build(name);
        return stage;
    }

    /// <summary>The canvas units of a UI point (screen pixels) relative to the image's centre.</summary>
    public Vector2 ToViewUnits(Vector2 screenPoint)
    {
        if (View is not { } view)
        {
            return Vector2.Zero;
        }

        var rect = view.RectTransform.WorldRect;
        var scale = CanvasScale;
        return (screenPoint - rect.Center) / scale;
    }

    /// <summary>Where on the stage a UI point (screen pixels) is shown.</summary>
    public Vector3 StagePoint(Vector2 screenPoint)
    {
        var units = ToViewUnits(screenPoint);
        return Focus + (Right * units.X) + (Up * units.Y);
    }

    /// <summary>Screen pixels per canvas unit of the image's canvas.</summary>
    public float CanvasScale => _canvas is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;

    protected override void OnEnable()
    {
        _canvas = Node.GetComponentInParent<Canvas>();
        Root?.SetActive(true);
    }

    protected override void OnDisable() => Root?.SetActive(false);

    protected override void OnDestroy()
    {
        if (Root is { IsDestroyed: false } root)
        {
            Scene.Destroy(root);
        }
    }

    protected override void LateUpdate()
    {
        if (View is not { } view)
        {
            return;
        }

        _canvas ??= Node.GetComponentInParent<Canvas>();
        _canvas?.EnsureLayout();
        var rect = view.RectTransform.WorldRect;
        var width = Math.Max(1, (int)MathF.Round(rect.Width));
        var height = Math.Max(1, (int)MathF.Round(rect.Height));
        if (_target.Width != width || _target.Height != height)
        {
            _target.Resize(width, height);
        }

        // Half the image's height in canvas units: a canvas unit is a world unit on the stage.
        Camera.OrthographicSize = height * 0.5f / CanvasScale;
        Camera.Transform.Position = Focus + CameraOffset;
        Camera.Transform.LookAt(Focus);
    }

    private void Build(string name)
    {
        var slot = _stagesMade++;
        Root = Scene.CreateNode(name + " stage");
        Root.Transform.Position = new Vector3(slot * STAGE_SPACING, STAGE_DEPTH, 0f);
        Focus = Root.Transform.Position;
        var cameraNode = new Node(name + " camera", Root);

        // The target comes first: a camera without one would draw over the window.
        _target = Texture2D.CreateRenderTarget(64, 64, name);
        Camera = cameraNode.AddComponent<Camera>();
        Camera.TargetTexture = _target;
        View!.Texture = _target;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = Color.Clear;
        Camera.NearClipPlane = 1f;
        Camera.FarClipPlane = 2000f;
        cameraNode.Transform.Position = Focus + CameraOffset;
        cameraNode.Transform.LookAt(Focus);
        Root.SetActive(Node.ActiveInHierarchy);
    }
}
