using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>Draws one frame of a scene. The desktop back end implements it; headless runs pass none.</summary>
public interface IFrameRenderer
{
    /// <summary>Called once per frame on the main thread, after late update and end-of-frame destruction.</summary>
    void Render(Scene scene);
}
