using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.App;

/// <summary>Draws a frame with several renderers in turn (the scene, then the UI over it).</summary>
internal sealed class RendererChain(params IFrameRenderer[] renderers) : IFrameRenderer, IDisposable
{
    /// <summary>Where <c>--stats</c> hears when the scene's and the UI's drawing begin and end; null when off.</summary>
    public FrameStats? Stats { get; set; }

    public void Render(Scene scene)
    {
        Stats?.BeginRender();
        for (var i = 0; i < renderers.Length; i++)
        {
            renderers[i].Render(scene);
            if (i == 0)
            {
                Stats?.EndScene();
            }
        }

        Stats?.EndUI();
    }

    public void Dispose()
    {
        foreach (var renderer in renderers)
        {
            (renderer as IDisposable)?.Dispose();
        }
    }
}
