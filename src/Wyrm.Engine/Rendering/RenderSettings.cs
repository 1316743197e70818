namespace Wyrm.Engine.Rendering;

/// <summary>Scene-wide rendering values read by the renderer every frame.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface, whatever its facing.</summary>
    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>
    /// The fraction of the window's size at which the world is drawn before it is scaled up to fill the
    /// window: the rendering resolution of the quality setting (0.5 draws a quarter of the pixels).
    /// Screen texts and the UI stay at the window's size, and cameras keep the window's pixel size, so
    /// world-to-screen points are window pixels whatever the scale. Values are held to 0.1 .. 1.
    /// </summary>
    public static float ResolutionScale { get; set; } = 1f;
}
