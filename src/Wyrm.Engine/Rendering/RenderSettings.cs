namespace Wyrm.Engine.Rendering;

/// <summary>Scene-wide rendering values read by the renderer every frame.</summary>
public static class RenderSettings
{
    /// <summary>The smallest share of the window the world is drawn at.</summary>
    public const int MinResolutionPercent = 10;

    private static int _resolutionPercent = 100;

    /// <summary>Light that reaches every surface, whatever its facing.</summary>
    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>
    /// The share of the window's size, in percent, at which the world is drawn before it is scaled up to
    /// fill the window: the rendering resolution of the quality setting (50 draws a quarter of the pixels).
    /// It is taken of the window's size every frame, so the world follows a resize. Screen texts and the UI
    /// stay at the window's size, and cameras keep the window's pixel size, so world-to-screen points are
    /// window pixels whatever the share. Values are held to 10 .. 100.
    /// </summary>
    public static int ResolutionPercent
    {
        get => _resolutionPercent;
        set => _resolutionPercent = Math.Clamp(value, MinResolutionPercent, 100);
    }

    /// <summary>
    /// Whether the world's edges are smoothed by multisampling, where the window or the scaled target
    /// could get multisampled buffers.
    /// </summary>
    public static bool Multisampling { get; set; }

    /// <summary>
    /// The size the world is drawn at in a window of <paramref name="width"/> by <paramref name="height"/>
    /// pixels: the percentage of each, truncated (1920 × 1080 at 66 % is 1267 × 712), at least one pixel.
    /// </summary>
    public static (int Width, int Height) RenderSize(int width, int height) => RenderSize(width, height, _resolutionPercent);

    /// <inheritdoc cref="RenderSize(int, int)"/>
    public static (int Width, int Height) RenderSize(int width, int height, int percent)
    {
        percent = Math.Clamp(percent, MinResolutionPercent, 100);
        return (Math.Max(1, percent * Math.Max(0, width) / 100), Math.Max(1, percent * Math.Max(0, height) / 100));
    }
}
