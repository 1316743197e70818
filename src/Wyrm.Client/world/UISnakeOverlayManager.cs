using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// Hands out the name labels over other snakes' heads and takes them back. Labels are made on demand
/// and never destroyed: a hidden label (snake id 0) is reused by the next snake shown. A label shows the
/// player's name once the top list's name cache knows it, and the body's "Dragon(id)" until then; the
/// cache asks the server for the names of the snakes shown together with those on the board.
/// </summary>
public sealed class UISnakeOverlayManager : Component
{
    private readonly List<UISnakeOverlay> _overlays = [];
    private RectTransform? _canvasRect;
    private Template? _template;
    private TopListWidget? _names;
    private readonly Action<uint, string> _onNameKnown;

    public UISnakeOverlayManager() => _onNameKnown = OnNameKnown;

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

    /// <summary>Where the labels' names come from (scene setting); without it labels keep "Dragon(id)".</summary>
    public TopListWidget? Names
    {
        get => _names;
        set
        {
            if (_names is { } old)
            {
                old.OnNameKnown -= _onNameKnown;
            }

            _names = value;
            if (value is not null)
            {
                value.OnNameKnown += _onNameKnown;
            }
        }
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
        if (_names is { } names)
        {
            if (names.TryGetName(snakeBody.SnakeId, out var name) && !string.IsNullOrWhiteSpace(name))
            {
                overlay.SetName(name);
            }

            // Wanted while shown, even when known: a cache cleared with the list asks for it again.
            names.WantName(snakeBody.SnakeId);
        }
    }

    /// <summary>Hides the first label showing <paramref name="snakeId"/>; nothing when none does.</summary>
    public void HideUISnakeOverlay(uint snakeId)
    {
        foreach (var o in _overlays)
        {
            if (o.SnakeId == snakeId)
            {
                o.Hide();
                _names?.ReleaseName(snakeId);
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
            if (o.SnakeId != 0)
            {
                _names?.ReleaseName(o.SnakeId);
            }

            o.Hide();
        }
    }

    private void OnNameKnown(uint snakeId, string name)
    {
        // A blank name would leave an empty pill over the head: the body's name stays.
        if (snakeId == 0 || string.IsNullOrWhiteSpace(name))
        {
            return;
        }

        foreach (var o in _overlays)
        {
            if (o.SnakeId == snakeId)
            {
                o.SetName(name);
            }
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }

        Names = null;
    }
}
