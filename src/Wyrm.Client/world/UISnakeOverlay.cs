using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// A label that floats over the head of one snake. It is placed in the late phase, after the camera
/// has followed the player, by projecting the head (plus <see cref="Offset"/>) through the camera onto
/// the overlay layer. A label whose snake id is 0 is free.
/// </summary>
public sealed class UISnakeOverlay : Component
{
    private Camera? _camera;
    private Text? _label;
    private Vector3 _offset;
    private RectTransform? _canvasRect;
    private Node? _object;
    private RectTransform? _rect;
    private Node? _target;
    private uint _snakeId;

    /// <summary>The camera used for projection; the main camera is taken at the first initialisation when none is set.</summary>
    public Camera? Camera
    {
        get => _camera;
        set => _camera = value;
    }

    public Text? Label
    {
        get => _label;
        set => _label = value;
    }

    /// <summary>World offset from the followed head, e.g. to float above it.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>The snake shown; 0 while the label is free.</summary>
    public uint SnakeId => _snakeId;

    /// <summary>The node followed, or null.</summary>
    public Node? Following => _target;

    public RectTransform? CanvasRect => _canvasRect;

    /// <summary>Shows the label over <paramref name="snake"/>'s head, on the layer <paramref name="canvasRect"/>.</summary>
    public void Initialize(IOverlaySnake snake, RectTransform? canvasRect)
    {
        ArgumentNullException.ThrowIfNull(snake);
        _snakeId = snake.SnakeId;
        _label ??= Node.GetComponentInChildren<Text>(includeInactive: true);
        if (_label is { } label)
        {
            // The registry names the body once when it makes it, so this is no per-frame string.
            label.Content = snake.Name;
        }

        _target = snake.GetHeadSectionNode();
        _camera ??= Camera.Main;
        _object ??= Node;
        _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        _canvasRect = canvasRect;
        _object.SetActive(true);
        Place();
    }

    /// <summary>Shows <paramref name="name"/> in place of the body's scene name, once the player's name is known.</summary>
    public void SetName(string name)
    {
        if (_label is { } label && !string.Equals(label.Content, name, StringComparison.Ordinal))
        {
            label.Content = name;
        }
    }

    /// <summary>Hides the label and frees it.</summary>
    public void Hide()
    {
        (_object ?? Node).SetActive(false);
        _snakeId = 0;
        _target = null;
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (_target is not { } target || _camera is not { } camera || _rect is not { } rect || !Node.ActiveInHierarchy)
        {
            return;
        }

        if (target.IsDestroyed)
        {
            // The head went back to its pool or was destroyed before the registry hid the label.
            _target = null;
            return;
        }

        var v = camera.WorldToViewportPoint(target.Transform.Position + _offset);
        var size = LayerSize();
        rect.AnchoredPosition = new Vector2((v.X * size.X) - (size.X * 0.5f), (v.Y * size.Y) - (size.Y * 0.5f));
    }

    private Vector2 LayerSize()
    {
        if (_canvasRect is not { } layer)
        {
            return Vector2.Zero;
        }

        if (layer.Size == Vector2.Zero)
        {
            layer.Node.GetComponentInParent<Canvas>()?.EnsureLayout();
        }

        return layer.Size;
    }
}
