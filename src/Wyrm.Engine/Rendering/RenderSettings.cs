namespace Wyrm.Engine.Rendering;

/// <summary>Scene-wide lighting values read by the renderer every frame.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface, whatever its facing.</summary>
    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);
}
