using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Client.Customization;

/// <summary>
/// One marker of the gradient editor's track: a gradient key (or, with key id −1, the plus marker that shows
/// where the next key goes). Positions 0..255 run from <see cref="BORDER_POSITION"/> to the track's width less
/// <see cref="BORDER_POSITION"/>. Pressing selects the marker, dragging moves it along the track (not the end
/// keys at 0 and 255), releasing reports its position.
/// </summary>
public sealed class GradientScrollWidget : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The track's margin at either end, in canvas units.</summary>
    public const float BORDER_POSITION = 30f;

    /// <summary>The key position range: 0 at the head end, 255 at the tail end.</summary>
    public const float SCALE_POSITION = 255f;

    /// <summary>The key id of the plus marker.</summary>
    public const int PLUS_KEY_ID = -1;

    // Reading a position back through the float x may land a hair under the integer it was set from;
    // this keeps a marker that is pressed and released in place from losing a step.
    private const float READ_TOLERANCE = 1e-3f;

    private RectTransform? _rect;
    private Image? _imageColor;
    private Image? _imageBorderColor;
    private Image? _border;
    private Canvas? _canvas;
    private Action<int, int>? _onDrag;
    private Action<int>? _onSelected;
    private Color _color;
    private int _keyId;
    private float _position;
    private float _maxPos;
    private bool _isBlockDrag;
    private bool _isSelected;

    public RectTransform Rect => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The marker's colour (set at design time).</summary>
    public Image? ImageColor
    {
        get => _imageColor;
        set => _imageColor = value;
    }

    /// <summary>The thin ring shown while the marker is not selected (set at design time).</summary>
    public Image? ImageBorderColor
    {
        get => _imageBorderColor;
        set => _imageBorderColor = value;
    }

    /// <summary>The ring shown while the marker is selected (set at design time).</summary>
    public Image? Border
    {
        get => _border;
        set => _border = value;
    }

    /// <summary>The "+" drawn on the plus marker only (set at design time).</summary>
    public Node? PlusMark { get; set; }

    /// <summary>The index of the marker's key in the preset's key list; −1 for the plus marker.</summary>
    public int KeyId
    {
        get => _keyId;
        set => _keyId = value;
    }

    public bool IsPlus => _keyId == PLUS_KEY_ID;

    public Color Color => _color;

    public bool IsSelected => _isSelected;

    public bool IsBlockDrag => _isBlockDrag;

    /// <summary>The right end of the track, in the track's units.</summary>
    public float MaxPos => _maxPos;

    /// <summary>The marker's x from the track's left edge.</summary>
    public float X => Rect.AnchoredPosition.X;

    public void Init(Color color, int keyId, int position, Action<int, int>? onDrag, Action<int>? onSelected, Canvas? canvas)
    {
        _keyId = keyId;
        _onDrag = onDrag;
        _onSelected = onSelected;
        _canvas = canvas ?? Node.GetComponentInParent<Canvas>();
        SetColor(color);
        PlusMark?.SetActive(keyId == PLUS_KEY_ID);

        var rect = Rect;
        rect.AnchorMin = new Vector2(0f, 0.5f);
        rect.AnchorMax = new Vector2(0f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        _maxPos = TrackWidth() - BORDER_POSITION;
        _isBlockDrag = position is <= 0 or >= (int)SCALE_POSITION;
        SetPosition(position);
    }

    public void SelectWidget(bool selected)
    {
        _isSelected = selected;
        _border?.Node.SetActive(selected);
        _imageBorderColor?.Node.SetActive(!selected);
    }

    /// <summary>The position (0..255) the marker's x stands for, truncated toward zero.</summary>
    public int GetPosition()
    {
        var span = _maxPos - BORDER_POSITION;
        var p = span > 0f ? (X - BORDER_POSITION) / span * SCALE_POSITION : 0f;
        _position = MathF.Truncate(p + (p >= 0f ? READ_TOLERANCE : -READ_TOLERANCE));
        return (int)_position;
    }

    public void SetPosition(int position)
    {
        var x = (position / SCALE_POSITION * (_maxPos - BORDER_POSITION)) + BORDER_POSITION;
        Rect.AnchoredPosition = new Vector2(x, Rect.AnchoredPosition.Y);
        _position = position;
    }

    public void SetColor(Color color)
    {
        _color = color;
        if (_imageColor is not null)
        {
            _imageColor.Color = color;
        }
    }

    public void OnPointerDown(PointerEventData data) => _onSelected?.Invoke(_keyId);

    /// <summary>The pointer moved past the drag threshold before the drag began; the marker catches up with it.</summary>
    public void OnBeginDrag(PointerEventData data)
    {
        // The frame's own movement follows in OnDrag.
        MoveBy(data.Position.X - data.PressPosition.X - data.Delta.X);
    }

    public void OnDrag(PointerEventData data) => MoveBy(data.Delta.X);

    public void OnPointerUp(PointerEventData data) => _onDrag?.Invoke(_keyId, GetPosition());

    /// <summary>Moves the marker by a distance in screen pixels, kept on the track; end keys stay put.</summary>
    public void MoveBy(float screenDelta)
    {
        if (_isBlockDrag)
        {
            return;
        }

        var scale = _canvas is { ScaleFactor: > 0f } canvas ? canvas.ScaleFactor : 1f;
        var x = Math.Clamp(X + (screenDelta / scale), BORDER_POSITION, MathF.Max(BORDER_POSITION, _maxPos));
        Rect.AnchoredPosition = new Vector2(x, Rect.AnchoredPosition.Y);
    }

    private float TrackWidth()
    {
        if (Rect.ParentRect is not { } track)
        {
            return 0f;
        }

        if (track.Size.X <= 0f && _canvas is not null)
        {
            // A track made this frame has not been laid out yet.
            _canvas.UpdateLayout();
        }

        return track.Size.X;
    }
}
