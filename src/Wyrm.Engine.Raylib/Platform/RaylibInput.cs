/*
 * Turns the window's device state into one snapshot per frame for the engine's shared input. The
 * constructor resets that shared input and installs the clipboard; after that, each poll refills
 * the same state object from raylib and hands it over in a single step at the end. Keys pass
 * through a table, built once, that pairs engine keys with raylib's, so a key missing from the
 * table is never reported.
 */
using Raylib_cs;
using Wyrm.Engine.Input;
using Wyrm.Engine.Timing;
using static Raylib_cs.Raylib;
using Key = Wyrm.Engine.Input.Key;
using MouseButton = Wyrm.Engine.Input.MouseButton;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>
/// Reads the window's devices once per frame into <see cref="Input"/>: keys, the character queue,
/// mouse, wheel, focus and dropped files. Set as the game loop's input poll. Main thread only.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Native)[] KeyMap = BuildKeyMap();

    /// <summary>
    /// Reused by every poll, so BeginFrame has to run before the new readings go in.
    /// </summary>
    private readonly InputState _state = new();

    public RaylibInput()
    {
        // The doubled name is namespace then class. The state is static, so constructing another
        // instance resets input for the whole program.
        Input.Input.Reset();
        Input.Input.Clipboard = new RaylibClipboard();
    }

    public void Poll()
    {
        var state = _state;
        state.BeginFrame();
        state.Time = Time.RealtimeSinceStartup;
        foreach (var (key, native) in KeyMap)
        {
            state.SetKey(key, IsKeyDown(native));
            if (IsKeyPressedRepeat(native))
            {
                state.SetKeyRepeated(key);
            }
        }

        // Each call takes one code point off raylib's queue and 0 means it is empty, so two
        // characters typed within one frame both arrive, in order.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            state.AddCodePoint(c);
        }

        state.PointerPosition = GetMousePosition();
        state.WheelDelta = GetMouseWheelMoveV();
        state.SetButton(MouseButton.Left, IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetButton(MouseButton.Right, IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetButton(MouseButton.Middle, IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        state.Focused = IsWindowFocused();
        if (IsFileDropped())
        {
            var files = LoadDroppedFiles();
            // The list is native memory: paths are copied into managed strings before the finally
            // block releases it, even if a copy throws.
            try
            {
                unsafe
                {
                    for (var i = 0; i < files.Count; i++)
                    {
                        // Null and empty paths are skipped.
                        if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { Length: > 0 } path)
                        {
                            state.DroppedFiles.Add(path);
                        }
                    }
                }
            }
            finally
            {
                UnloadDroppedFiles(files);
            }
        }

        // Comes last, so the shared input receives a fully filled state.
        Input.Input.Apply(state);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            // Works by offset, so both enums must keep their letters contiguous and in the same
            // order: Key.C is 2 past Key.A and maps to KeyboardKey.A + 2, which is C. The digit
            // and function key loops rely on the same rule.
            map.Add((k, KeyboardKey.A + (k - Key.A)));
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        }

        // These keys are paired by name, so their order in either enum doesn't matter.
        map.AddRange(
        [
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown), (Key.Insert, KeyboardKey.Insert),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Grave, KeyboardKey.Grave), (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        return [.. map];
    }
}
