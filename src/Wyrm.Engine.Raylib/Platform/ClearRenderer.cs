using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using static Raylib_cs.Raylib;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>Only clears the frame: the app's fallback when the scene renderer is switched off.</summary>
public sealed class ClearRenderer : IFrameRenderer
{
    public Color Background { get; set; } = Color.FromBytes(18, 22, 34);

    public void Render(Scene scene)
    {
        var (r, g, b, a) = Background.ToBytes();
        ClearBackground(new Raylib_cs.Color(r, g, b, a));
    }
}
