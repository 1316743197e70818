using System.Numerics;

namespace Wyrm.Engine.Input;

/// <summary>
/// The devices as of the current frame: keys, mouse, touches, wheel, typed text, dropped files and
/// the clipboard. Filled once per frame by the back end through <see cref="Apply"/> (the game loop's
/// input step); read by game code on the main thread. The left mouse button is touch 0, and a
/// second press soon after and near the first is a double tap (tap count 2), as on a touch screen.
/// Headless tests drive it with <see cref="Simulate"/>.
/// </summary>
public static class Input
{
    /// <summary>Longest gap, in real seconds, from a release to the next press that still counts as the next tap.</summary>
    public const double MultiTapSeconds = 0.35;

    /// <summary>Farthest, in pixels, the next tap may be from the previous one.</summary>
    public const float MultiTapDistance = 24f;

    private const int PointerFingerId = 0;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly bool[] KeysHeld = new bool[KeyCount];
    private static readonly bool[] KeysDown = new bool[KeyCount];
    private static readonly bool[] KeysUp = new bool[KeyCount];
    private static readonly bool[] KeysRepeated = new bool[KeyCount];
    private static readonly bool[] ButtonsHeld = new bool[3];
    private static readonly bool[] ButtonsDown = new bool[3];
    private static readonly bool[] ButtonsUp = new bool[3];
    private static readonly Touch[] TouchList = new Touch[1];
    private static readonly List<string> Dropped = [];

    private static int _touchCount;
    private static bool _touchHeld;
    private static bool _ignoreUntilRelease;
    private static int _tapCount;
    private static double _lastReleaseTime = double.NegativeInfinity;
    private static Vector2 _lastTapPosition;
    private static Vector2 _touchPosition;
    private static bool _hasPointer;
    private static bool _anyKeyDown;

    /// <summary>Pointer position in pixels from the window's top-left corner, y down.</summary>
    public static Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; y positive is away from the user.</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame; empty on most frames.</summary>
    public static string InputString { get; private set; } = string.Empty;

    /// <summary>Files dropped on the window this frame.</summary>
    public static IReadOnlyList<string> DroppedFiles => Dropped;

    /// <summary>True when any key went down this frame.</summary>
    public static bool AnyKeyDown => _anyKeyDown;

    public static int TouchCount => _touchCount;

    /// <summary>The touches this frame (the left mouse button's, at most one on the desktop).</summary>
    public static ReadOnlySpan<Touch> Touches => TouchList.AsSpan(0, _touchCount);

    /// <summary>The back end's clipboard; an in-process one until the back end sets its own.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static string ClipboardText
    {
        get => Clipboard.GetText();
        set => Clipboard.SetText(value ?? string.Empty);
    }

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} does not exist this frame ({_touchCount} touches).");
        }

        return TouchList[index];
    }

    /// <summary>Held now.</summary>
    public static bool GetKey(Key key) => KeysHeld[(int)key];

    /// <summary>Went down this frame.</summary>
    public static bool GetKeyDown(Key key) => KeysDown[(int)key];

    /// <summary>Went up this frame.</summary>
    public static bool GetKeyUp(Key key) => KeysUp[(int)key];

    /// <summary>Went down or was repeated by the OS this frame: what a text field acts on.</summary>
    public static bool GetKeyDownOrRepeat(Key key) => KeysDown[(int)key] || KeysRepeated[(int)key];

    public static bool GetMouseButton(MouseButton button) => ButtonsHeld[(int)button];

    public static bool GetMouseButtonDown(MouseButton button) => ButtonsDown[(int)button];

    public static bool GetMouseButtonUp(MouseButton button) => ButtonsUp[(int)button];

    /// <summary>Either shift key held.</summary>
    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Either control key held (on macOS the command key counts too).</summary>
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || (OperatingSystem.IsMacOS() && (GetKey(Key.LeftSuper) || GetKey(Key.RightSuper)));

    public static bool Alt => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    /// <summary>Takes one frame's device state: called once per frame by the back end's poll, or by tests.</summary>
    public static void Apply(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _anyKeyDown = false;
        for (var i = 1; i < KeyCount; i++)
        {
            var held = state.KeysHeld[i];
            KeysDown[i] = held && !KeysHeld[i];
            KeysUp[i] = !held && KeysHeld[i];
            KeysHeld[i] = held;
            KeysRepeated[i] = held && state.KeysRepeated[i];
            _anyKeyDown |= KeysDown[i];
        }

        for (var i = 0; i < ButtonsHeld.Length; i++)
        {
            var held = state.ButtonsHeld[i];
            ButtonsDown[i] = held && !ButtonsHeld[i];
            ButtonsUp[i] = !held && ButtonsHeld[i];
            ButtonsHeld[i] = held;
        }

        var position = state.PointerPosition;
        MouseDelta = _hasPointer ? position - MousePosition : Vector2.Zero;
        MousePosition = position;
        _hasPointer = true;
        MouseScrollDelta = state.WheelDelta;
        InputString = state.Text.Length == 0 ? string.Empty : state.Text.ToString();
        Dropped.Clear();
        Dropped.AddRange(state.DroppedFiles);
        UpdatePointerTouch(state, position);
    }

    /// <summary>Same as <see cref="Apply"/>; the name tests use when they play a device.</summary>
    public static void Simulate(InputState state) => Apply(state);

    /// <summary>Forgets everything (no keys, no touch, no tap history); for tests and a new window.</summary>
    public static void Reset()
    {
        Array.Clear(KeysHeld);
        Array.Clear(KeysDown);
        Array.Clear(KeysUp);
        Array.Clear(KeysRepeated);
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsDown);
        Array.Clear(ButtonsUp);
        Dropped.Clear();
        _touchCount = 0;
        _touchHeld = false;
        _ignoreUntilRelease = false;
        _tapCount = 0;
        _lastReleaseTime = double.NegativeInfinity;
        _lastTapPosition = Vector2.Zero;
        _touchPosition = Vector2.Zero;
        _hasPointer = false;
        _anyKeyDown = false;
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        MouseScrollDelta = Vector2.Zero;
        InputString = string.Empty;
        Clipboard = new MemoryClipboard();
    }

    private static void UpdatePointerTouch(InputState state, Vector2 position)
    {
        var held = state.ButtonsHeld[(int)MouseButton.Left];
        if (_ignoreUntilRelease)
        {
            // A canceled touch stays gone until the button is let go; no new touch begins from it.
            _ignoreUntilRelease = held;
            _touchCount = 0;
            return;
        }

        if (held && !_touchHeld)
        {
            // A press soon after the previous release and near it continues the tap series.
            var soon = state.Time - _lastReleaseTime <= MultiTapSeconds;
            var near = Vector2.Distance(position, _lastTapPosition) <= MultiTapDistance;
            _tapCount = soon && near ? _tapCount + 1 : 1;
            _lastTapPosition = position;
            _touchHeld = true;
            _touchPosition = position;
            SetTouch(new Touch(PointerFingerId, position, Vector2.Zero, TouchPhase.Began, _tapCount));
            return;
        }

        if (_touchHeld && held && !state.Focused)
        {
            _touchHeld = false;
            _ignoreUntilRelease = true;
            _lastReleaseTime = double.NegativeInfinity;
            SetTouch(new Touch(PointerFingerId, position, position - _touchPosition, TouchPhase.Canceled, _tapCount));
            return;
        }

        if (_touchHeld && held)
        {
            var delta = position - _touchPosition;
            _touchPosition = position;
            SetTouch(new Touch(PointerFingerId, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _tapCount));
            return;
        }

        if (_touchHeld)
        {
            _touchHeld = false;
            _lastReleaseTime = state.Time;
            var delta = position - _touchPosition;
            _touchPosition = position;
            SetTouch(new Touch(PointerFingerId, position, delta, TouchPhase.Ended, _tapCount));
            return;
        }

        _touchCount = 0;
    }

    private static void SetTouch(Touch touch)
    {
        TouchList[0] = touch;
        _touchCount = 1;
    }
}
