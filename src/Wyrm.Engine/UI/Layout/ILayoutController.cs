namespace Wyrm.Engine.UI.Layout;

/// <summary>A component that drives rectangles: its own (a fitter) or its children's (a layout group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
