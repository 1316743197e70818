using System.Numerics;
using System.Text;

namespace Wyrm.Engine.Input;

/// <summary>
/// What the devices report for one frame: what is held now and what happened since the previous
/// frame. The back end fills one instance each frame (tests fill it by hand) and hands it to
/// <see cref="Input.Apply"/>, which works out presses, releases, touches and tap counts. Reused
/// frame after frame, so polling allocates nothing.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    internal readonly bool[] KeysHeld = new bool[KeyCount];
    internal readonly bool[] KeysRepeated = new bool[KeyCount];
    internal readonly bool[] ButtonsHeld = new bool[3];

    /// <summary>Real seconds of this poll (for tap timing); the back end passes the clock's value.</summary>
    public double Time { get; set; }

    /// <summary>Pointer position in pixels from the window's top-left corner, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement since the previous frame (y: away from the user is positive).</summary>
    public Vector2 WheelDelta { get; set; }

    /// <summary>False while the window is not focused; a held touch is then canceled.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Characters typed since the previous frame, in order (any script, including Cyrillic).</summary>
    public StringBuilder Text { get; } = new();

    /// <summary>Paths of files dropped on the window since the previous frame.</summary>
    public List<string> DroppedFiles { get; } = [];

    /// <summary>Clears what is per frame (wheel, text, drops, key repeats); held keys and buttons stay until set.</summary>
    public void BeginFrame()
    {
        WheelDelta = Vector2.Zero;
        Text.Clear();
        DroppedFiles.Clear();
        Array.Clear(KeysRepeated);
    }

    /// <summary>Releases every key and button as well (a fresh device).</summary>
    public void Clear()
    {
        BeginFrame();
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        Focused = true;
    }

    public void SetKey(Key key, bool held)
    {
        if (key != Key.None)
        {
            KeysHeld[(int)key] = held;
        }
    }

    public bool IsKeyHeld(Key key) => KeysHeld[(int)key];

    /// <summary>The OS repeated a held key this frame (text fields repeat Backspace, arrows...).</summary>
    public void SetKeyRepeated(Key key)
    {
        if (key != Key.None)
        {
            KeysRepeated[(int)key] = true;
        }
    }

    public void SetButton(MouseButton button, bool held) => ButtonsHeld[(int)button] = held;

    public bool IsButtonHeld(MouseButton button) => ButtonsHeld[(int)button];

    public void AddText(string text) => Text.Append(text);

    public void AddText(char c) => Text.Append(c);

    /// <summary>Adds one Unicode code point (the back end's character queue gives code points).</summary>
    public void AddCodePoint(int codePoint)
    {
        if (codePoint is <= 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
        {
            return;
        }

        if (codePoint < 0x10000)
        {
            Text.Append((char)codePoint);
        }
        else
        {
            codePoint -= 0x10000;
            Text.Append((char)(0xD800 + (codePoint >> 10))).Append((char)(0xDC00 + (codePoint & 0x3FF)));
        }
    }
}
