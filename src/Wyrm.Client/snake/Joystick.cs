using System.Numerics;
using Wyrm.Engine.Input;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Snake;

/// <summary>
/// An on-screen joystick driven by the first touch (the left mouse button on a desktop), with the
/// arrow keys and WASD as a second way to push it. <see cref="Direction"/> has x to the right and
/// y up, each within −1..1; it is zero while nothing pushes it. The state is worked out once per
/// frame, on the first read or in the update, whichever comes first, so a controller that reads
/// it earlier in the frame than the joystick's own update still sees this frame's push.
/// </summary>
public abstract class Joystick : Component
{
    private int _refreshedFrame = -1;
    private Vector2 _direction;

    /// <summary>Pixels of drag that give a full push.</summary>
    public float HandleRange { get; set; } = 100f;

    /// <summary>Pushes shorter than this fraction of the range count as none.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>Where the current drag started, in window pixels (y down).</summary>
    public Vector2 Origin { get; protected set; }

    /// <summary>The handle's offset from <see cref="Origin"/> in pixels, limited to the range (y down).</summary>
    public Vector2 HandleOffset { get; private set; }

    /// <summary>True while the pointer drags the joystick.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>This frame's push: x right, y up, length at most 1.</summary>
    public Vector2 Direction
    {
        get
        {
            Refresh();
            return _direction;
        }
    }

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    protected override void Update() => Refresh();

    protected override void OnDisable()
    {
        IsDragging = false;
        HandleOffset = Vector2.Zero;
        _direction = Vector2.Zero;
        _refreshedFrame = -1;
    }

    /// <summary>Where a drag that begins at <paramref name="press"/> is centred.</summary>
    protected abstract Vector2 OriginForPress(Vector2 press);

    private void Refresh()
    {
        if (_refreshedFrame == Time.FrameCount)
        {
            return;
        }

        _refreshedFrame = Time.FrameCount;
        _direction = Vector2.Zero;
        UpdatePointer();
        var keys = KeyboardDirection();
        if (keys != Vector2.Zero)
        {
            // A held key wins over the pointer: the keyboard player has no drag to fight.
            _direction = keys;
        }
    }

    private void UpdatePointer()
    {
        if (Input.TouchCount == 0)
        {
            IsDragging = false;
            HandleOffset = Vector2.Zero;
            return;
        }

        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            Origin = OriginForPress(touch.Position);
            IsDragging = true;
        }

        if (!IsDragging || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            IsDragging = false;
            HandleOffset = Vector2.Zero;
            return;
        }

        var range = HandleRange > 0f ? HandleRange : 1f;
        var offset = touch.Position - Origin;
        var length = offset.Length();
        HandleOffset = length > range ? offset * (range / length) : offset;
        if (length < DeadZone * range)
        {
            return;
        }

        // Screen y grows downward; the joystick's y, like the arena's, grows upward.
        var push = new Vector2(offset.X, -offset.Y) / range;
        _direction = push.LengthSquared() > 1f ? Vector2.Normalize(push) : push;
    }

    private static Vector2 KeyboardDirection()
    {
        var x = (Held(Key.Right, Key.D) ? 1f : 0f) - (Held(Key.Left, Key.A) ? 1f : 0f);
        var y = (Held(Key.Up, Key.W) ? 1f : 0f) - (Held(Key.Down, Key.S) ? 1f : 0f);
        var push = new Vector2(x, y);
        return push == Vector2.Zero ? push : Vector2.Normalize(push);
    }

    private static bool Held(Key arrow, Key letter) => Input.GetKey(arrow) || Input.GetKey(letter);
}
