namespace Wyrm.Client.SceneData;

/// <summary>One cross-section of a loft: an ellipse of the given half sizes around (0, Y, Z).</summary>
public readonly record struct LoftRing(float Z, float HalfWidth, float HalfHeight, float Y = 0f, float Ridge = 0f);
