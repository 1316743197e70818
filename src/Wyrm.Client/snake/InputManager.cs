using System.Numerics;
using Wyrm.Engine.Input;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Snake;

/// <summary>
/// Steering input: the joystick becomes one turn per move toward where it was last pushed, the
/// shorter way round; a held double tap (or Space on a desktop) is the boost; Escape is the back
/// event of the screens. The state is static, one per process; the component raises the events
/// in its per-frame update.
/// </summary>
public sealed class InputManager : Component
{
    private static Joystick? _joystick;
    private static Vector2 _lastJoystickDirection;

    private bool _isDoubleTap;

    /// <summary>Raised every frame while a double tap (or Space) is held.</summary>
    public static event Action? OnDoubleTap;

    /// <summary>Raised once when the held double tap ends.</summary>
    public static event Action? OnEndDoubleTap;

    /// <summary>Raised in the frame the escape key goes down.</summary>
    public static event Action? OnEscPressed;

    /// <summary>The camera of the main menu; kept as the main camera at start.</summary>
    public Camera? MainMenuCamera { get; set; }

    /// <summary>The main camera stored at start.</summary>
    public static Camera? MainCamera { get; private set; }

    public static Joystick? CurrentJoystick => _joystick;

    /// <summary>Whether a double tap is being held.</summary>
    public bool IsDoubleTap => _isDoubleTap;

    /// <summary>Takes the on-screen joystick to steer with.</summary>
    public static void Initialize(Joystick? joystick) => _joystick = joystick;

    /// <summary>Forgets the last joystick direction: the snake runs straight until the next push.</summary>
    public static void ResetDirection() => _lastJoystickDirection = Vector2.Zero;

    /// <summary>
    /// The turn for the next move of a head at <paramref name="headAngle"/>, toward the last
    /// direction the joystick was pushed in. The head position is not needed.
    /// </summary>
    public static Direction GetMovementDirection(Vector3 headPosition, float headAngle)
    {
        _ = headPosition;
        if (_joystick is { } joystick && joystick.Direction is var push && push != Vector2.Zero)
        {
            _lastJoystickDirection = push;
        }

        if (_lastJoystickDirection == Vector2.Zero)
        {
            return Direction.DIRECTION_NONE;
        }

        var target = (float)ServerUtils.RadiansToDegrees(Math.Atan2(_lastJoystickDirection.Y, _lastJoystickDirection.X));
        if (target < 0f)
        {
            target += 360f;
        }

        return GetDirection(target, headAngle);
    }

    /// <summary>The turn from <paramref name="headAngle"/> toward <paramref name="newAngle"/>, the shorter way.</summary>
    public static Direction GetDirection(float newAngle, float headAngle)
    {
        var difference = Math.Abs(newAngle - headAngle);
        if (difference < 1f)
        {
            return Direction.DIRECTION_NONE;
        }

        if (difference < 180f)
        {
            return newAngle < headAngle ? Direction.DIRECTION_RIGHT : Direction.DIRECTION_LEFT;
        }

        // The shorter way crosses 0 degrees.
        return newAngle > headAngle ? Direction.DIRECTION_RIGHT : Direction.DIRECTION_LEFT;
    }

    /// <summary>Drops every subscriber and the stored state; for tests and a fresh start.</summary>
    internal static void ResetProcessState()
    {
        OnDoubleTap = null;
        OnEndDoubleTap = null;
        OnEscPressed = null;
        _joystick = null;
        _lastJoystickDirection = Vector2.Zero;
        MainCamera = null;
    }

    protected override void Start() => MainCamera = MainMenuCamera;

    protected override void Update()
    {
        if (IsBoostHeld())
        {
            _isDoubleTap = true;
            OnDoubleTap?.Invoke();
        }
        else if (_isDoubleTap)
        {
            _isDoubleTap = false;
            OnEndDoubleTap?.Invoke();
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            OnEscPressed?.Invoke();
        }
    }

    private static bool IsBoostHeld()
    {
        if (Input.GetKey(Key.Space))
        {
            return true;
        }

        if (Input.TouchCount == 0)
        {
            return false;
        }

        // A touch that ends this frame is no longer down.
        var touch = Input.GetTouch(0);
        return touch.TapCount == 2 && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
    }
}
