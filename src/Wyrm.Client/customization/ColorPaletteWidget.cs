using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Customization;

/// <summary>
/// The backend's colours as buttons, in palette order, behind a delete button. Colours the player has not
/// bought are marked but clickable (the customization screen charges nothing). The palette is rebuilt by
/// itself when the backend's colours arrive or change after <see cref="Init"/>.
/// </summary>
public sealed class ColorPaletteWidget : Component
{
    private readonly List<ColorButtonWidget> _colorButtons = [];
    private Node? _colorsContainer;
    private Template? _colorButtonTemplate;
    private Template? _deleteButtonTemplate;
    private Action<Color, Color>? _onClick;
    private Action? _onDelete;
    private DeleteButtonWidget? _deleteButton;
    private bool _isInitialized;
    private ColorManager? _builtFrom;
    private int _builtVersion;

    /// <summary>Where the buttons go (set at design time; the widget's own node otherwise).</summary>
    public Node? ColorsContainer
    {
        get => _colorsContainer;
        set => _colorsContainer = value;
    }

    /// <summary>One colour button (set at design time): a <see cref="ColorButtonWidget"/> at its root.</summary>
    public Template? ColorButtonTemplate
    {
        get => _colorButtonTemplate;
        set => _colorButtonTemplate = value;
    }

    /// <summary>The delete button (set at design time): a <see cref="DeleteButtonWidget"/> at its root.</summary>
    public Template? DeleteButtonTemplate
    {
        get => _deleteButtonTemplate;
        set => _deleteButtonTemplate = value;
    }

    /// <summary>The colour buttons shown, in palette order.</summary>
    public IReadOnlyList<ColorButtonWidget> ColorButtons => _colorButtons;

    public DeleteButtonWidget? DeleteButton => _deleteButton;

    /// <summary>
    /// Empties the container and fills it again: the delete button, calling <paramref name="onDelete"/>, then
    /// one plain swatch per palette colour, whose click calls <paramref name="onClick"/> with the colour twice.
    /// With no palette yet only the delete button is shown.
    /// </summary>
    public void Init(Action<Color, Color>? onClick, Action? onDelete)
    {
        _onClick = onClick;
        _onDelete = onDelete;
        _isInitialized = true;
        var container = _colorsContainer ?? Node;
        Clear(container);

        if (_deleteButtonTemplate is not null)
        {
            _deleteButton = _deleteButtonTemplate.Instantiate(container).GetComponent<DeleteButtonWidget>();
            _deleteButton?.Init(onDelete);
        }

        var manager = ColorManager.Instance;
        _builtFrom = manager;
        _builtVersion = manager?.Version ?? 0;
        if (manager is null || _colorButtonTemplate is null)
        {
            return;
        }

        var colors = manager.GetColors();
        var ids = manager.GetColorIds();
        for (var i = 0; i < colors.Count; i++)
        {
            if (_colorButtonTemplate.Instantiate(container).GetComponent<ColorButtonWidget>() is not { } button)
            {
                continue;
            }

            button.Init(colors[i], colors[i], onClick, false);
            var record = manager.GetColorRecord(ids[i]);
            button.SetLocked(record is { is_purchased: false }, record?.price ?? 0);
            _colorButtons.Add(button);
        }
    }

    protected override void Update()
    {
        // The palette comes from the backend some time after the screen is built; follow it.
        var manager = ColorManager.Instance;
        if (_isInitialized && (!ReferenceEquals(manager, _builtFrom) || (manager?.Version ?? 0) != _builtVersion))
        {
            Init(_onClick, _onDelete);
        }
    }

    private void Clear(Node container)
    {
        _colorButtons.Clear();
        _deleteButton = null;
        for (var i = container.ChildCount - 1; i >= 0; i--)
        {
            // Destruction waits for the frame's end; hidden now, the old buttons neither draw nor take clicks.
            var child = container.GetChild(i);
            child.SetActive(false);
            child.Destroy();
        }
    }
}
