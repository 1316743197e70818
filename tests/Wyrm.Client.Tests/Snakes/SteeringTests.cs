/*
 * Checks how pointer, joystick and keys become a turn or a boost. InputFixture feeds the input
 * state, a frame lets InputManager read it, and GetMovementDirection compares the pushed direction
 * with the head's angle. Angles grow to the left, so a push up to 180 degrees ahead of the head
 * turns left and one behind it turns right. InputManager keeps the last push and its events in
 * static members, so each test sets up a fixture of its own before it subscribes.
 */
using System.Numerics;
using Wyrm.Client.Snake;
using Wyrm.Engine.Input;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.Snakes;

public sealed class SteeringTests
{
    /// <summary>
    /// Push 10 against head 350 is 20 degrees on through zero, so left. Exactly half a circle goes
    /// right, as 270 against 90 shows; 268 is 178 ahead and goes left. 90.5 is cut to 90 and gives
    /// no turn. 269.1 would be 179 ahead and turn left if it were cut down to 269, but as 270 it is
    /// 180 and turns right. A head angle of 360 is not taken as 0.
    /// </summary>
    [Theory]
    // joystick pushed toward (degrees), head angle -> turn
    [InlineData(10.0, 350f, Direction.DIRECTION_LEFT)]
    [InlineData(350.0, 10f, Direction.DIRECTION_RIGHT)]
    [InlineData(90.5, 90f, Direction.DIRECTION_NONE)]
    [InlineData(0.0, 360f, Direction.DIRECTION_LEFT)]
    [InlineData(45.0, 90f, Direction.DIRECTION_RIGHT)]
    [InlineData(135.0, 90f, Direction.DIRECTION_LEFT)]
    [InlineData(180.0, 0f, Direction.DIRECTION_RIGHT)]
    [InlineData(270.0, 90f, Direction.DIRECTION_RIGHT)]
    [InlineData(271.0, 90f, Direction.DIRECTION_RIGHT)]
    // Truncation toward zero happens before 360 is added: -90.9 becomes -90, so 269.1 reads as 270.
    [InlineData(269.1, 90f, Direction.DIRECTION_RIGHT)]
    [InlineData(268.0, 90f, Direction.DIRECTION_LEFT)]
    public void Joystick_AngleAgainstHeadAngle_GivesTheShorterTurn(double pushDegrees, float headAngle, Direction expected)
    {
        using var fixture = new InputFixture();
        fixture.Drag(pushDegrees);

        Assert.Equal(expected, InputManager.GetMovementDirection(Vector3.Zero, headAngle));
    }

    [Fact]
    public void Joystick_NeverTouched_KeepsTheAngle()
    {
        using var fixture = new InputFixture();
        fixture.Frames(3);

        Assert.Equal(Direction.DIRECTION_NONE, InputManager.GetMovementDirection(Vector3.Zero, 123f));
    }

    [Fact]
    public void Joystick_Released_KeepsTurningTowardTheLastPushUntilReset()
    {
        using var fixture = new InputFixture();
        fixture.Drag(180.0);
        Assert.Equal(Direction.DIRECTION_LEFT, InputManager.GetMovementDirection(Vector3.Zero, 90f));
        fixture.Pointer(new Vector2(320f, 300f), false);
        fixture.Frame();

        // The joystick itself is back at zero, so the turns below come from the remembered push of
        // 180: left from 90, none once the head has reached 180.
        Assert.Equal(Vector2.Zero, fixture.Joystick.Direction);
        Assert.Equal(Direction.DIRECTION_LEFT, InputManager.GetMovementDirection(Vector3.Zero, 90f));
        Assert.Equal(Direction.DIRECTION_NONE, InputManager.GetMovementDirection(Vector3.Zero, 180f));

        InputManager.ResetDirection();
        Assert.Equal(Direction.DIRECTION_NONE, InputManager.GetMovementDirection(Vector3.Zero, 90f));
    }

    /// <summary>
    /// Keys act as a push of 90 for up, 180 for left, 270 for down and 0 for right. Down against
    /// head 0 is 270 ahead, more than half a circle, so the turn is right.
    /// </summary>
    [Theory]
    [InlineData(Key.Up, 0f, Direction.DIRECTION_LEFT)]
    [InlineData(Key.W, 180f, Direction.DIRECTION_RIGHT)]
    [InlineData(Key.Left, 90f, Direction.DIRECTION_LEFT)]
    [InlineData(Key.A, 180f, Direction.DIRECTION_NONE)]
    [InlineData(Key.Down, 0f, Direction.DIRECTION_RIGHT)]
    [InlineData(Key.D, 90f, Direction.DIRECTION_RIGHT)]
    public void Keys_PushTheJoystick(Key key, float headAngle, Direction expected)
    {
        using var fixture = new InputFixture();
        fixture.State.SetKey(key, true);
        fixture.Frame();

        Assert.Equal(expected, InputManager.GetMovementDirection(Vector3.Zero, headAngle));
    }

    [Fact]
    public void DoubleTap_HeldForTenFrames_BoostsEachFrameAndEndsOnce()
    {
        using var fixture = new InputFixture();
        var (taps, ends) = Count();
        var at = new Vector2(200f, 200f);

        fixture.Pointer(at, true);
        fixture.Frame();
        fixture.Pointer(at, false);
        fixture.Frame(0.1);
        fixture.Pointer(at, true);
        for (var i = 0; i < 10; i++)
        {
            fixture.Frame();
        }

        // The frame that sees the second press counts as well, so ten frames held give ten taps,
        // with no end while the pointer is down.
        Assert.Equal((10, 0), (taps(), ends()));
        fixture.Pointer(at, false);
        fixture.Frames(5);
        // Five frames pass after the release, yet the end is raised once.
        Assert.Equal((10, 1), (taps(), ends()));
    }

    [Theory]
    // seconds between the first release and the second press -> boost
    [InlineData(0.30, true)]
    [InlineData(0.50, false)]
    public void DoubleTap_SecondPressMustFollowSoon(double gap, bool boosts)
    {
        using var fixture = new InputFixture();
        var (taps, _) = Count();
        var at = new Vector2(200f, 200f);

        fixture.Pointer(at, true);
        fixture.Frame();
        fixture.Pointer(at, false);
        fixture.Frame();
        fixture.Pointer(at, true);
        // The gap is one long frame, so the second press is seen that many seconds after the
        // release. With the three frames after it, an accepted double tap counts four.
        fixture.Frame(gap);
        fixture.Frames(3);

        Assert.Equal(boosts ? 4 : 0, taps());
    }

    [Fact]
    public void Space_HoldsTheBoost_AndEscapeRaisesBackOnce()
    {
        using var fixture = new InputFixture();
        var (taps, ends) = Count();
        var backs = 0;
        InputManager.OnEscPressed += () => backs++;

        fixture.State.SetKey(Key.Space, true);
        fixture.State.SetKey(Key.Escape, true);
        fixture.Frames(3);
        fixture.State.SetKey(Key.Space, false);
        fixture.Frames(2);

        // Space repeats the boost in each of its three frames and ends it once. Escape stays down
        // through all five frames and still raises one event.
        Assert.Equal((3, 1, 1), (taps(), ends(), backs));
    }

    /// <summary>
    /// Returns functions and not numbers, because the counts change after this call; plain integers
    /// in the tuple would stay at 0.
    /// </summary>
    private static (Func<int> Taps, Func<int> Ends) Count()
    {
        var taps = 0;
        var ends = 0;
        InputManager.OnDoubleTap += () => taps++;
        InputManager.OnEndDoubleTap += () => ends++;
        return (() => taps, () => ends);
    }
}
