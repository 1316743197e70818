using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// Hands out the name labels over other snakes' heads and takes them back. Labels are made on demand
/// and never destroyed: a hidden label (snake id 0) is reused by the next snake shown.
/// </summary>
public sealed class UISnakeOverlayManager : Component
{
    private readonly List<UISnakeOverlay> _overlays = [];
    private RectTransform? _canvasRect;
    private Template? _template;

    public static UISnakeOverlayManager? Instance { get; private set; }

    /// <summary>The overlay layer's rect, whose size the labels project onto.</summary>
    public RectTransform? CanvasRect
    {
        get => _canvasRect;
        set => _canvasRect = value;
    }

    /// <summary>The label template; its root carries a <see cref="UISnakeOverlay"/>.</summary>
    public Template? Template
    {
        get => _template;
        set => _template = value;
    }

    /// <summary>Every label made so far, in creation order.</summary>
    public IReadOnlyList<UISnakeOverlay> Overlays => _overlays;

    /// <summary>Shows a label over another snake: the first free one, or a new one from the template.</summary>
    public void ShowUISnakeOverlay(IOverlaySnake snakeBody)
    {
        ArgumentNullException.ThrowIfNull(snakeBody);
        UISnakeOverlay? overlay = null;
        foreach (var o in _overlays)
        {
            if (o.SnakeId == 0)
            {
                overlay = o;
                break;
            }
        }

        if (overlay is null)
        {
            if (_template is null)
            {
                return;
            }

            var node = _template.Instantiate(Node);
            overlay = node.GetComponent<UISnakeOverlay>() ?? node.AddComponent<UISnakeOverlay>();
            _overlays.Add(overlay);
        }

        overlay.Initialize(snakeBody, _canvasRect);
        overlay.Node.SetParent(Node, worldPositionStays: false);
    }

    /// <summary>Hides the first label showing <paramref name="snakeId"/>; nothing when none does.</summary>
    public void HideUISnakeOverlay(uint snakeId)
    {
        foreach (var o in _overlays)
        {
            if (o.SnakeId == snakeId)
            {
                o.Hide();
                return;
            }
        }
    }

    public void HideUISnakeOverlay(IOverlaySnake snakeBody)
    {
        ArgumentNullException.ThrowIfNull(snakeBody);
        HideUISnakeOverlay(snakeBody.SnakeId);
    }

    /// <summary>Hides every label; the game manager calls it on every reset.</summary>
    public void HideAllSnakeOverlay()
    {
        foreach (var o in _overlays)
        {
            o.Hide();
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
