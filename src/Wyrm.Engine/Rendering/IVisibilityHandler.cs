namespace Wyrm.Engine.Rendering;

/// <summary>A component beside a renderer that wants to hear when the renderer comes into or leaves the main camera's view.</summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();

    void OnBecameInvisible();
}
