using System.Numerics;
using Wyrm.Client.Snake;
using Wyrm.Engine.Input;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.Snakes;

/// <summary>
/// A scene with the input manager and a variable joystick, run frame by frame on a test clock;
/// the devices are played through the engine's input state, as the desktop back end fills it.
/// </summary>
internal sealed class InputFixture : IDisposable
{
    public InputFixture()
    {
        Input.Reset();
        InputManager.ResetProcessState();
        Scene = new Scene("Input");
        Scene.Active = Scene;
        Loop = new GameLoop(Clock, Scene)
        {
            PollInput = () =>
            {
                State.Time = Clock.RealtimeSeconds;
                Input.Apply(State);
                State.BeginFrame();
            },
        };
        Manager = new Node("Input", null, Scene).AddComponent<InputManager>();
        Joystick = new Node("Joystick", null, Scene).AddComponent<VariableJoystick>();
        InputManager.Initialize(Joystick);
    }

    public TestClock Clock { get; } = new();

    public Scene Scene { get; }

    public GameLoop Loop { get; }

    public InputState State { get; } = new();

    public InputManager Manager { get; }

    public VariableJoystick Joystick { get; }

    public void Frame(double seconds = 1d / 60d)
    {
        Clock.Advance(seconds);
        Loop.Frame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public void Pointer(Vector2 position, bool held)
    {
        State.PointerPosition = position;
        State.SetButton(MouseButton.Left, held);
    }

    /// <summary>Presses at a centre and drags toward <paramref name="degrees"/> (counterclockwise from screen right).</summary>
    public void Drag(double degrees, float distance = 80f)
    {
        var centre = new Vector2(400f, 300f);
        Pointer(centre, true);
        Frame();
        var radians = degrees * Math.PI / 180.0;
        Pointer(centre + new Vector2((float)(Math.Cos(radians) * distance), (float)(-Math.Sin(radians) * distance)), true);
        Frame();
    }

    public void Dispose()
    {
        InputManager.ResetProcessState();
        Input.Reset();
        Scene.Active = null;
    }
}
