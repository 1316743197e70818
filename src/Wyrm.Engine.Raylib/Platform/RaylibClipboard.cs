using Wyrm.Engine.Input;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>The system clipboard through the window library; needs the window to be open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? string.Empty);
}
