using System.Numerics;
using Wyrm.Client.Snake;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;

namespace Wyrm.Client.UI;

/// <summary>
/// Draws the on-screen joystick where its drag began: a ring at the origin and a knob at the handle's
/// offset. It shows only while the pointer drags it, and not for a press that began on a button, which
/// steers nothing. Placed in the late phase, after the joystick read this frame's pointer.
/// </summary>
public sealed class JoystickView : Component
{
    private bool _wasDragging;
    private bool _startedOverUI;

    /// <summary>The joystick drawn (scene setting).</summary>
    public Joystick? Joystick { get; set; }

    /// <summary>The ring, anchored at the lower-left corner of the screen rect (scene setting).</summary>
    public RectTransform? Base { get; set; }

    /// <summary>The knob, a child of the ring anchored at its centre (scene setting).</summary>
    public RectTransform? Knob { get; set; }

    public bool IsShown => Base?.Node.ActiveSelf ?? false;

    protected override void OnDisable()
    {
        _wasDragging = false;
        Base?.Node.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (Joystick is not { } joystick || Base is not { } ring)
        {
            return;
        }

        var dragging = joystick.IsDragging;
        if (dragging && !_wasDragging)
        {
            _startedOverUI = EventSystem.Current?.IsPointerOverUI ?? false;
        }

        _wasDragging = dragging;
        var show = dragging && !_startedOverUI;
        if (ring.Node.ActiveSelf != show)
        {
            ring.Node.SetActive(show);
        }

        if (!show)
        {
            return;
        }

        // The joystick works in window pixels (y down); the canvas in its own units (y up).
        var scale = Node.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        scale = scale > 0f ? scale : 1f;
        ring.AnchoredPosition = UIScreen.FromWindow(joystick.Origin) / scale;
        if (Knob is { } knob)
        {
            var offset = joystick.HandleOffset;
            knob.AnchoredPosition = new Vector2(offset.X, -offset.Y) / scale;
        }
    }
}
