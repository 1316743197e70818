using System.Numerics;
using Wyrm.Engine.Input;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Snake;

/// <summary>
/// A decorative touch pad for the touch input mode: its handle follows the finger inside the pad
/// and drifts back to the centre when let go. It only shows the finger; steering comes from the
/// joystick. Outside the touch mode it hides itself.
/// </summary>
public sealed class TouchPanel : Component
{
    public RectTransform? _touchPanelLeftHand;
    public RectTransform? _touchPanelLeftHandHandler;
    public RectTransform? _touchPanelRightHand;
    public float _offsetFromBounds;
    public float _handlerReturnSpeed = 1f;

    private bool _isTouched;

    /// <summary>The game's input mode; the pad shows only for <see cref="EInputMode.Touch"/>.</summary>
    public EInputMode InputMode { get; set; } = EInputMode.KeyboardAndMouse;

    public bool IsTouched => _isTouched;

    protected override void Start()
    {
        if (InputMode == EInputMode.Touch)
        {
            return;
        }

        _touchPanelLeftHand?.Node.SetActive(false);
        _touchPanelRightHand?.Node.SetActive(false);
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (_touchPanelLeftHand is not { } pad || _touchPanelLeftHandHandler is not { } handle)
        {
            return;
        }

        var centre = pad.Size / 2f;
        if (Input.GetMouseButton(MouseButton.Left))
        {
            var pointer = UIScreen.FromWindow(Input.MousePosition);
            if (_isTouched || pad.ContainsScreenPoint(pointer))
            {
                _isTouched = true;
                var offset = pad.ScreenToLocal(pointer) - pad.Rect.Center;
                var radius = ((pad.Size.X + pad.Size.Y) / 4f) - ((handle.Size.X + handle.Size.Y) / 4f) - _offsetFromBounds;
                var length = Math.Min(offset.Length(), Math.Max(radius, 0f));
                var direction = offset == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(offset);
                handle.AnchoredPosition = centre + (direction * length);
            }

            return;
        }

        _isTouched = false;
        var t = Math.Clamp(Time.DeltaTime * 25f * _handlerReturnSpeed, 0f, 1f);
        handle.AnchoredPosition = Vector2.Lerp(handle.AnchoredPosition, centre, t);
    }
}
