namespace Wyrm.Engine.Input;

/// <summary>The system clipboard's text; the back end provides it, tests use <see cref="MemoryClipboard"/>.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
