using Wyrm.Engine.Input;
using EngineInput = Wyrm.Engine.Input.Input;

namespace Wyrm.Engine.UI.Events;

/// <summary>
/// Feeds the UI from the engine's <see cref="EngineInput"/>: the first touch (the left mouse button on
/// a desktop) and the wheel become the event system's pointer, and the keys, typed text (any script)
/// and the clipboard become the widgets' keyboard. Reads only the engine's state, so a back end only
/// has to fill <see cref="EngineInput"/>. Event systems and the widgets' keyboard use it unless told
/// otherwise; <see cref="Install"/> puts it back after a test or tool replaced them. Main thread.
/// </summary>
public sealed class EngineInputBridge : IUIKeyboard
{
    /// <summary>Wires an event system's pointer and the widgets' keyboard to the engine's input.</summary>
    public static EngineInputBridge Install(EventSystem events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var bridge = new EngineInputBridge();
        events.PointerSource = ReadPointer;
        UIKeyboard.Current = bridge;
        return bridge;
    }

    public bool Shift => EngineInput.Shift;

    public bool Control => EngineInput.Control;

    public ReadOnlySpan<char> TypedText => EngineInput.InputString;

    /// <summary>This frame's pointer: the first touch when there is one, else the mouse, with the wheel.</summary>
    public static PointerSample ReadPointer()
    {
        var scroll = EngineInput.MouseScrollDelta;
        if (EngineInput.TouchCount > 0)
        {
            var touch = EngineInput.GetTouch(0);

            // A canceled touch (focus lost while held) ends the press like a release, without a click.
            var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            return new PointerSample(touch.Position, touch.Phase == TouchPhase.Began, !ended, ended, scroll, Math.Max(1, touch.TapCount), touch.Phase == TouchPhase.Canceled);
        }

        return new PointerSample(EngineInput.MousePosition, false, false, false, scroll);
    }

    public bool IsPressed(UIKey key) => key switch
    {
        UIKey.Left => EngineInput.GetKeyDownOrRepeat(Key.Left),
        UIKey.Right => EngineInput.GetKeyDownOrRepeat(Key.Right),
        UIKey.Up => EngineInput.GetKeyDownOrRepeat(Key.Up),
        UIKey.Down => EngineInput.GetKeyDownOrRepeat(Key.Down),
        UIKey.Home => EngineInput.GetKeyDownOrRepeat(Key.Home),
        UIKey.End => EngineInput.GetKeyDownOrRepeat(Key.End),
        UIKey.Backspace => EngineInput.GetKeyDownOrRepeat(Key.Backspace),
        UIKey.Delete => EngineInput.GetKeyDownOrRepeat(Key.Delete),
        UIKey.Enter => EngineInput.GetKeyDown(Key.Enter) || EngineInput.GetKeyDown(Key.KeypadEnter),
        UIKey.Escape => EngineInput.GetKeyDown(Key.Escape),
        UIKey.Tab => EngineInput.GetKeyDownOrRepeat(Key.Tab),
        UIKey.A => EngineInput.GetKeyDownOrRepeat(Key.A),
        UIKey.C => EngineInput.GetKeyDownOrRepeat(Key.C),
        UIKey.V => EngineInput.GetKeyDownOrRepeat(Key.V),
        UIKey.X => EngineInput.GetKeyDownOrRepeat(Key.X),
        _ => false,
    };

    public string GetClipboard() => EngineInput.ClipboardText;

    public void SetClipboard(string text) => EngineInput.ClipboardText = text;
}
