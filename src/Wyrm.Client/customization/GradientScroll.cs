using Wyrm.Engine.Mathematics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Customization;

/// <summary>
/// The gradient editor of the customization screen: a track with one marker per gradient key of the shown
/// body type, in key order, and the plus marker that says where the next key goes. Palette clicks add a key
/// at the plus marker or recolour the selected key; the delete button removes the selected key, but never
/// one of the two end keys. Keys are edited in the preset itself and the screen is told to refresh.
/// </summary>
public sealed class GradientScroll : Component
{
    /// <summary>How many random candidates the plus marker's free place is chosen from.</summary>
    public const int COUNT_FIND_FREE_POS = 50;

    /// <summary>Where the plus marker starts, and its place when no candidate is better.</summary>
    public const int PLUS_START_POSITION = 127;

    /// <summary>The candidates for the plus marker's place run from here...</summary>
    public const int FREE_POS_MIN = 20;

    /// <summary>...to here, both included: well clear of the end keys.</summary>
    public const int FREE_POS_MAX = 234;

    private readonly List<GradientScrollWidget> _gradientScrollList = [];
    private Canvas? _canvas;
    private RectTransform? _container;
    private Template? _gradientScrollTemplate;
    private GradientScrollWidget? _gradientScrollPlus;
    private GradientScrollWidget? _selectedGradientScrollWidget;
    private PresetData? _preset;
    private int _bodyTypeId;
    private CustomizationWindow? _customizationWindow;

    /// <summary>The canvas the track is on, for the pointer's scale (set at design time; found above otherwise).</summary>
    public Canvas? Canvas
    {
        get => _canvas;
        set => _canvas = value;
    }

    /// <summary>The track the markers are placed on (set at design time; the editor's own rect otherwise).</summary>
    public RectTransform? Container
    {
        get => _container;
        set => _container = value;
    }

    /// <summary>One marker (set at design time): a <see cref="GradientScrollWidget"/> at its root.</summary>
    public Template? GradientScrollTemplate
    {
        get => _gradientScrollTemplate;
        set => _gradientScrollTemplate = value;
    }

    /// <summary>The gradient drawn behind the markers, if the layout has one.</summary>
    public GradientStripView? Strip { get; set; }

    /// <summary>Where the plus marker's candidates are drawn from; <see cref="GameRandom.Shared"/> when none is set.</summary>
    public GameRandom? Random { get; set; }

    public GradientScrollWidget? PlusWidget => _gradientScrollPlus;

    public GradientScrollWidget? SelectedWidget => _selectedGradientScrollWidget;

    /// <summary>The key markers, in key order.</summary>
    public IReadOnlyList<GradientScrollWidget> KeyWidgets => _gradientScrollList;

    public PresetData? Preset => _preset;

    public int BodyTypeId => _bodyTypeId;

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>Shows the editor on the keys of <paramref name="preset"/>'s body type <paramref name="bodyTypeId"/>, with the plus marker selected.</summary>
    public void Show(CustomizationWindow? window, PresetData preset, int bodyTypeId)
    {
        ArgumentNullException.ThrowIfNull(preset);
        _customizationWindow = window;
        _preset = preset;
        _bodyTypeId = bodyTypeId;
        Node.SetActive(true);
        _canvas ??= Node.GetComponentInParent<Canvas>();
        Clear();

        var keys = preset.GetColorKeys(bodyTypeId);
        if (keys is not null)
        {
            for (var i = 0; i < keys.Count; i++)
            {
                if (AddMarker(keys[i].Color.GetColor(), i, keys[i].Pos) is { } marker)
                {
                    marker.SelectWidget(false);
                    _gradientScrollList.Add(marker);
                }
            }
        }

        _gradientScrollPlus = AddMarker(Color.Clear, GradientScrollWidget.PLUS_KEY_ID, PLUS_START_POSITION);
        if (_gradientScrollPlus is not null)
        {
            _gradientScrollPlus.SelectWidget(true);
            _selectedGradientScrollWidget = _gradientScrollPlus;
            MovePlusButtonOnFreePos();
        }

        Strip?.Refresh(keys);
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>
    /// A palette click: with the plus marker selected a new key of <paramref name="color"/> is added where it
    /// stands and the plus marker moves on; with a key marker selected that key is recoloured.
    /// </summary>
    public void ChangeColor(Color color)
    {
        var keys = Keys();
        var selected = Selected();
        if (keys is null || selected is null)
        {
            // After a removal nothing is selected until the player presses a marker.
            return;
        }

        if (selected.IsPlus)
        {
            var position = selected.GetPosition();
            if (AddMarker(color, _gradientScrollList.Count, position) is { } marker)
            {
                marker.SelectWidget(false);
                _gradientScrollList.Add(marker);
                keys.Add(new ColorKeyData(position, new SerializableColor(color)));
                MovePlusButtonOnFreePos();
            }
        }
        else if (selected.KeyId >= 0 && selected.KeyId < keys.Count)
        {
            selected.SetColor(color);
            var key = keys[selected.KeyId];
            key.Pos = selected.GetPosition();
            key.Color = new SerializableColor(color);
        }
        else
        {
            return;
        }

        KeysChanged();
    }

    /// <summary>
    /// The delete button: removes the selected key and its marker, renumbering the later markers; refuses for
    /// the plus marker, for the keys at either end and when nothing is selected. Nothing is selected afterwards.
    /// </summary>
    public bool RemoveCurrentKey()
    {
        var keys = Keys();
        var selected = Selected();
        if (keys is null || selected is null || selected.IsPlus)
        {
            return false;
        }

        var position = selected.GetPosition();
        if (position <= ColorKeyData.MinPos || position >= ColorKeyData.MaxPos)
        {
            return false;
        }

        var index = selected.KeyId;
        if (index < 0 || index >= keys.Count || index >= _gradientScrollList.Count || !ReferenceEquals(_gradientScrollList[index], selected))
        {
            return false;
        }

        Discard(selected);
        for (var i = index + 1; i < _gradientScrollList.Count; i++)
        {
            _gradientScrollList[i].KeyId--;
        }

        _gradientScrollList.RemoveAt(index);
        keys.RemoveAt(index);
        _selectedGradientScrollWidget = null;
        Strip?.Refresh(keys);
        return true;
    }

    /// <summary>A marker was released at <paramref name="pos"/>: a key takes the position; the plus marker's place is only kept on the track.</summary>
    public void OnDrag(int keyId, int pos)
    {
        if (keyId == GradientScrollWidget.PLUS_KEY_ID)
        {
            return;
        }

        var keys = Keys();
        if (keys is null || keyId < 0 || keyId >= keys.Count)
        {
            return;
        }

        keys[keyId].Pos = Math.Clamp(pos, ColorKeyData.MinPos, ColorKeyData.MaxPos);
        KeysChanged();
    }

    /// <summary>A marker was pressed: it becomes the selection (the plus marker for −1).</summary>
    public void OnGradientSelected(int keyId)
    {
        Selected()?.SelectWidget(false);
        _selectedGradientScrollWidget = null;
        var next = keyId == GradientScrollWidget.PLUS_KEY_ID
            ? _gradientScrollPlus
            : keyId >= 0 && keyId < _gradientScrollList.Count ? _gradientScrollList[keyId] : null;
        if (next is not null)
        {
            next.SelectWidget(true);
            _selectedGradientScrollWidget = next;
        }
    }

    /// <summary>
    /// Puts the plus marker on top of the others, at the best of <see cref="COUNT_FIND_FREE_POS"/> random
    /// candidates in <see cref="FREE_POS_MIN"/>..<see cref="FREE_POS_MAX"/>: the one farthest from every key marker.
    /// </summary>
    public void MovePlusButtonOnFreePos()
    {
        if (_gradientScrollPlus is null)
        {
            return;
        }

        _gradientScrollPlus.Node.SetAsLastSibling();
        var random = Random ?? GameRandom.Shared;
        var best = PLUS_START_POSITION;
        var bestDistance = 0;
        for (var i = 0; i < COUNT_FIND_FREE_POS; i++)
        {
            var candidate = random.Range(FREE_POS_MIN, FREE_POS_MAX + 1);
            var distance = (int)GradientScrollWidget.SCALE_POSITION;
            if (_gradientScrollList.Count == 0)
            {
                candidate = PLUS_START_POSITION;
            }

            for (var k = 0; k < _gradientScrollList.Count; k++)
            {
                distance = Math.Min(distance, Math.Abs(_gradientScrollList[k].GetPosition() - candidate));
            }

            if (distance > bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        _gradientScrollPlus.SetPosition(best);
    }

    private List<ColorKeyData>? Keys() => _preset?.GetColorKeys(_bodyTypeId);

    private GradientScrollWidget? Selected() =>
        _selectedGradientScrollWidget is { IsDestroyed: false } selected && selected.Node.ActiveSelf ? selected : null;

    private GradientScrollWidget? AddMarker(Color color, int keyId, int position)
    {
        if (_gradientScrollTemplate is null)
        {
            return null;
        }

        var track = _container ?? Node.GetComponent<RectTransform>();
        var node = _gradientScrollTemplate.Instantiate(track?.Node ?? Node);
        var marker = node.GetComponent<GradientScrollWidget>();
        if (marker is null)
        {
            Discard(node);
            return null;
        }

        marker.Init(color, keyId, position, OnDrag, OnGradientSelected, _canvas);
        return marker;
    }

    private void Clear()
    {
        foreach (var marker in _gradientScrollList)
        {
            Discard(marker);
        }

        _gradientScrollList.Clear();
        if (_gradientScrollPlus is not null)
        {
            Discard(_gradientScrollPlus);
        }

        _gradientScrollPlus = null;
        _selectedGradientScrollWidget = null;
    }

    private static void Discard(GradientScrollWidget marker) => Discard(marker.Node);

    private static void Discard(Node node)
    {
        // Destruction waits for the frame's end; hidden now, the marker neither draws nor takes presses.
        node.SetActive(false);
        node.Destroy();
    }

    private void KeysChanged()
    {
        Strip?.Refresh(Keys());
        _customizationWindow?.RefreshColors();
    }
}
