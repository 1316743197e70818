using Wyrm.Engine.Input;
using Wyrm.Engine.Timing;

namespace Wyrm.App;

/// <summary>
/// Stands in for the keyboard in end-to-end runs (<c>--steer</c>): the arrow keys turn the dragon round a
/// square, one side every <see cref="SideFrames"/> frames, and, once the game has joined by itself, Enter is
/// tapped every 6 frames, which after a death leaves the end-of-game window for the menu and joins again from
/// there, so the run spends little time off the arena. (Before the first join Enter would choose Play before the
/// profile, and its name, arrived.) Runs after the back end's poll and replaces its keys.
/// </summary>
internal sealed class ScriptedSteering
{
    public const int SideFrames = 40;
    public const int EnterEveryFrames = 6;

    private static readonly Key[] Sides = [Key.Up, Key.Left, Key.Down, Key.Right];

    private readonly InputState _state = new();
    private bool _joined;

    public void Apply()
    {
        var frame = Time.FrameCount;
        _state.BeginFrame();
        _state.Time = Time.RealtimeSinceStartup;
        var side = Sides[(frame / SideFrames) % Sides.Length];
        foreach (var key in Sides)
        {
            _state.SetKey(key, key == side);
        }

        _joined |= Wyrm.Client.Snake.GameManager.IsInitialized;
        _state.SetKey(Key.Enter, _joined && frame % EnterEveryFrames == EnterEveryFrames / 2);
        Input.Apply(_state);
    }
}
