namespace Wyrm.Engine.UI;

/// <summary>
/// Size of the window's drawing area in pixels, written by the back end each frame (tests set it).
/// UI space has its origin at the bottom-left corner with y growing upward.
/// </summary>
public static class UIScreen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    /// <summary>Converts a window pixel position (origin top-left, y down) into UI space.</summary>
    public static System.Numerics.Vector2 FromWindow(System.Numerics.Vector2 window) => new(window.X, Height - window.Y);

    public static System.Numerics.Vector2 ToWindow(System.Numerics.Vector2 ui) => new(ui.X, Height - ui.Y);
}
