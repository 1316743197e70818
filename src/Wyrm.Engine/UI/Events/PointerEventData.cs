using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.UI.Events;

/// <summary>The pointer's state handed to UI handlers. Positions are in UI space (pixels, y up).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click.</summary>
    public int ClickCount { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a release now would count as a click (no drag has begun since the press).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The node under the pointer (the topmost raycast target).</summary>
    public Node? Hovered { get; internal set; }

    /// <summary>The node whose handler took the press.</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The node whose handler takes the drag.</summary>
    public Node? PointerDrag { get; internal set; }

    /// <summary>Set by a handler to stop further handling of this event.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
