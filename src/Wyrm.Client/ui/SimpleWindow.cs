using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.UI;

/// <summary>
/// The base of every window: a scene object switched on to show it and off to hide it. Windows are made
/// with the scene and only switched; the hooks run right after showing and right before hiding.
/// </summary>
public class SimpleWindow : Component
{
    /// <summary>Whether the window's object is switched on.</summary>
    public bool IsShown => Node.ActiveSelf;

    /// <summary>Switches the window on, then <see cref="AfterShow"/>.</summary>
    public void Show()
    {
        Node.SetActive(true);
        AfterShow();
    }

    /// <summary><see cref="BeforeHide"/>, then switches the window off.</summary>
    public void Hide()
    {
        BeforeHide();
        Node.SetActive(false);
    }

    protected virtual void AfterShow()
    {
    }

    protected virtual void BeforeHide()
    {
    }
}
