namespace Wyrm.Engine.UI;

/// <summary>Keys the UI widgets react to.</summary>
public enum UIKey
{
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    A,
    C,
    V,
    X,
}

/// <summary>The keyboard as text fields and sliders read it; the app adapts the engine's input to it.</summary>
public interface IUIKeyboard
{
    /// <summary>The key went down this frame, or repeats while held.</summary>
    bool IsPressed(UIKey key);

    bool Shift { get; }

    /// <summary>Control (Command on macOS) is held.</summary>
    bool Control { get; }

    /// <summary>Characters typed this frame, in order (any script).</summary>
    ReadOnlySpan<char> TypedText { get; }

    string GetClipboard();

    void SetClipboard(string text);
}

/// <summary>The keyboard in use: the engine's input unless a test sets another (or none).</summary>
public static class UIKeyboard
{
    public static IUIKeyboard? Current { get; set; } = new Events.EngineInputBridge();
}
