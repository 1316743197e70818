/*
 * Feeds hand-made InputState snapshots to the static Input class and checks the touches, key
 * edges, text, drops and wheel it reports. Tests change _state and then call Frame, which moves a
 * simulated clock on by 0.1 s and runs one input frame, so timing never depends on the real clock.
 * Input is shared by the whole process, so it is reset before and after each test.
 */
using System.Numerics;
using Wyrm.Engine.Input;

namespace Wyrm.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly InputState _state = new();
    private double _time;

    public InputTests() => Engine.Input.Input.Reset();

    public void Dispose() => Engine.Input.Input.Reset();

    [Fact]
    public void DoubleClick_GivesTapCountTwo_HeldUntilRelease_WithPhasesInOrder()
    {
        var seen = new List<(TouchPhase Phase, int Taps)>();
        Frame(left: true, seen);   // press 1
        Frame(left: false, seen);  // release 1
        Frame(left: true, seen);   // press 2, 0.1 s after the release
        Frame(left: true, seen);   // held, not moving
        Frame(left: true, seen, at: new Vector2(110, 100)); // held, moving
        Frame(left: false, seen);  // release 2
        Frame(left: false, seen);  // nothing

        Assert.Equal(
            [
                (TouchPhase.Began, 1), (TouchPhase.Ended, 1),
                (TouchPhase.Began, 2), (TouchPhase.Stationary, 2), (TouchPhase.Moved, 2), (TouchPhase.Ended, 2),
            ],
            seen);
        // The Ended touch was visible for one frame; the idle frame after it reports none.
        Assert.Equal(0, Engine.Input.Input.TouchCount);
    }

    [Theory]
    [InlineData(0.30, 0f, 2)]   // soon and on the spot: a double tap
    [InlineData(0.50, 0f, 1)]   // too late: a new single tap
    [InlineData(0.10, 60f, 1)]  // soon but far away: a new single tap
    public void SecondPress_CountsAsNextTap_OnlyWhenSoonAndNear(double gap, float offset, int expected)
    {
        Frame(left: true);
        Frame(left: false);
        // For a gap of 0.30 the release is at 0.2 s, this adds 0.2, and the next Frame adds 0.1:
        // the press comes at 0.5 s.
        _time += gap - 0.1; // Frame adds 0.1 s per frame
        Frame(left: true, at: new Vector2(100 + offset, 100));

        Assert.Equal(TouchPhase.Began, Engine.Input.Input.GetTouch(0).Phase);
        Assert.Equal(expected, Engine.Input.Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void FocusLost_WhileHeld_CancelsTheTouch_AndNoTouchBeginsUntilRelease()
    {
        Frame(left: true);
        // The button stays down while the focus goes, so the touch has to end without a release.
        _state.Focused = false;
        Frame(left: true);
        Assert.Equal(TouchPhase.Canceled, Engine.Input.Input.GetTouch(0).Phase);

        _state.Focused = true;
        // The button is still held when the focus returns. That is not a new press, so no touch
        // may begin until it has been released.
        Frame(left: true);
        Assert.Equal(0, Engine.Input.Input.TouchCount);
        Frame(left: false);
        Frame(left: true);
        // The press comes 0.1 s after the release and on the same spot, yet counts as the first
        // tap: the cancelled touch does not lead into a double tap.
        Assert.Equal((TouchPhase.Began, 1), (Engine.Input.Input.GetTouch(0).Phase, Engine.Input.Input.GetTouch(0).TapCount));
    }

    [Fact]
    public void Keys_DownHeldUp_AreEdgesOfTheHeldState()
    {
        _state.SetKey(Key.Escape, true);
        Frame(left: false);
        Assert.True(Engine.Input.Input.GetKeyDown(Key.Escape) && Engine.Input.Input.GetKey(Key.Escape) && Engine.Input.Input.AnyKeyDown);

        // The key is not set again: the held state stays from frame to frame, while the down edge
        // lasts one.
        Frame(left: false);
        Assert.False(Engine.Input.Input.GetKeyDown(Key.Escape));
        Assert.True(Engine.Input.Input.GetKey(Key.Escape));

        _state.SetKey(Key.Escape, false);
        Frame(left: false);
        Assert.True(Engine.Input.Input.GetKeyUp(Key.Escape));
        Assert.False(Engine.Input.Input.GetKey(Key.Escape) || Engine.Input.Input.AnyKeyDown);
    }

    [Fact]
    public void TypedText_KeepsCyrillicAndAstralCodePoints_ForOneFrameOnly()
    {
        // Every character in this text is a single UTF-16 unit, so each one is a whole code point;
        // the emoji is not, and is added as a number below.
        foreach (var c in "Дракон ")
        {
            _state.AddCodePoint(c);
        }

        _state.AddCodePoint(0x1F409); // dragon emoji, outside the basic plane
        _state.AddCodePoint(0xD800);  // a lone surrogate is not a character
        _state.DroppedFiles.Add("/tmp/avatar.png");
        _state.WheelDelta = new Vector2(0, 1);
        Frame(left: false);
        Assert.Equal("Дракон \U0001F409", Engine.Input.Input.InputString);
        Assert.Equal(["/tmp/avatar.png"], Engine.Input.Input.DroppedFiles);
        Assert.Equal(1f, Engine.Input.Input.MouseScrollDelta.Y);

        // Nothing new is set before this frame, so text, files and wheel must not carry over.
        Frame(left: false);
        Assert.Equal(string.Empty, Engine.Input.Input.InputString);
        Assert.Empty(Engine.Input.Input.DroppedFiles);
        Assert.Equal(Vector2.Zero, Engine.Input.Input.MouseScrollDelta);
    }

    /// <summary>
    /// Runs one input frame with the pointer at (100, 100) unless told otherwise. If seen is given,
    /// the first touch is added to it, and a frame without a touch adds nothing.
    /// </summary>
    private void Frame(bool left, List<(TouchPhase, int)>? seen = null, Vector2? at = null)
    {
        _time += 0.1;
        _state.Time = _time;
        _state.PointerPosition = at ?? new Vector2(100, 100);
        _state.SetButton(MouseButton.Left, left);
        Engine.Input.Input.Simulate(_state);
        // Comes after Simulate, so that what a test sets next belongs to the following frame.
        _state.BeginFrame();

        if (seen is not null && Engine.Input.Input.TouchCount > 0)
        {
            var t = Engine.Input.Input.GetTouch(0);
            seen.Add((t.Phase, t.TapCount));
        }
    }
}
