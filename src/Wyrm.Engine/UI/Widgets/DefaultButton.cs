namespace Wyrm.Engine.UI.Widgets;

/// <summary>
/// Marks the button Enter presses in its window (a popup's confirmation, a menu's main action) when no other
/// widget has the keyboard. Of several reachable ones, the one drawn on top wins; one hidden under a modal's
/// backdrop is not reachable.
/// </summary>
public sealed class DefaultButton : SceneGraph.Component
{
}
