namespace Wyrm.Client.Snake;

/// <summary>How the player steers; only the touch pad looks at it.</summary>
public enum EInputMode
{
    None = 0,
    Mouse = 1,
    Keyboard = 2,
    KeyboardAndMouse = 3,
    Touch = 4,
}
