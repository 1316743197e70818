using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.UI;

/// <summary>
/// Clips the drawing and the pointer hits of its descendants to its element's rectangle
/// (scroll view viewports, list windows). Clips are screen-aligned.
/// </summary>
public sealed class RectMask : Component
{
}
