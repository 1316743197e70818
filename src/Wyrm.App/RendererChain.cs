using Wyrm.Engine.Loop;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.App;

/// <summary>Draws a frame with several renderers in turn (the scene, then the UI over it).</summary>
internal sealed class RendererChain(params IFrameRenderer[] renderers) : IFrameRenderer, IDisposable
{
    /// <summary>Where <c>--stats</c> hears when the scene's and the UI's drawing begin and end; null when off.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>
    /// The loop whose scenes are drawn: the later renderers (the UI, which draws every canvas at once, ordered
    /// by sorting order) run once a frame, after its last scene. Null: every renderer for every scene.
    /// </summary>
    public GameLoop? Loop { get; set; }

    public void Render(Scene scene)
    {
        var scenes = Loop?.Scenes;
        var first = scenes is null || scenes.Count == 0 || ReferenceEquals(scenes[0], scene);
        var last = scenes is null || scenes.Count == 0 || ReferenceEquals(scenes[^1], scene);
        if (first)
        {
            Stats?.BeginRender();
        }

        renderers[0].Render(scene);
        if (!last)
        {
            return;
        }

        Stats?.EndScene();
        for (var i = 1; i < renderers.Length; i++)
        {
            renderers[i].Render(scene);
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
