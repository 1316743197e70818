using System.Numerics;
using Wyrm.Engine.Input;
using Wyrm.Engine.Timing;

namespace Wyrm.App;

/// <summary>
/// Stands in for the mouse in screenshot tests: the pointer rests at one window position and the
/// left button goes down at <see cref="PressFrame"/> and stays down, so the frame shows a pressed widget.
/// </summary>
internal sealed class ScriptedPointer(Vector2 position)
{
    public const int PressFrame = 5;

    private readonly InputState _state = new();

    /// <summary>Replaces this frame's device state; runs after the back end's poll.</summary>
    public void Apply()
    {
        _state.BeginFrame();
        _state.Time = Time.RealtimeSinceStartup;
        _state.PointerPosition = position;
        _state.SetButton(MouseButton.Left, Time.FrameCount >= PressFrame);
        Input.Apply(_state);
    }
}
