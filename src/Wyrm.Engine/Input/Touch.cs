using System.Numerics;

namespace Wyrm.Engine.Input;

/// <summary>One finger (or the left mouse button) during the current frame.</summary>
/// <param name="FingerId">Stays the same for the whole touch; the left mouse button is finger 0.</param>
/// <param name="Position">Pixels from the window's top-left corner, y down.</param>
/// <param name="DeltaPosition">Movement since the previous frame, in pixels.</param>
/// <param name="Phase">The touch's phase this frame.</param>
/// <param name="TapCount">1 for a single tap, 2 when this touch began soon after and near the previous one (a double click), and so on; kept while held.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);
