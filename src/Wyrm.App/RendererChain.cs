using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.App;

/// <summary>Draws a frame with several renderers in turn (the scene, then the UI over it).</summary>
internal sealed class RendererChain(params IFrameRenderer[] renderers) : IFrameRenderer, IDisposable
{
    public void Render(Scene scene)
    {
        foreach (var renderer in renderers)
        {
            renderer.Render(scene);
        }
    }

    public void Dispose()
    {
        foreach (var renderer in renderers)
        {
            (renderer as IDisposable)?.Dispose();
        }
    }
}
