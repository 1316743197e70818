using System.Numerics;

namespace Wyrm.Engine.UI.Events;

/// <summary>One frame of the primary pointer as the event system consumes it.</summary>
/// <param name="WindowPosition">Pixels from the window's top-left corner, y down.</param>
/// <param name="Pressed">The button went down this frame.</param>
/// <param name="Held">The button is down.</param>
/// <param name="Released">The button went up this frame.</param>
/// <param name="Scroll">Wheel movement this frame (y: away from the user is positive).</param>
/// <param name="TapCount">Clicks in quick succession, 2 for a double click.</param>
/// <param name="Canceled">With <paramref name="Released"/>: the press was taken away (the window lost focus), so it is no click.</param>
public readonly record struct PointerSample(Vector2 WindowPosition, bool Pressed, bool Held, bool Released, Vector2 Scroll, int TapCount = 1, bool Canceled = false);
