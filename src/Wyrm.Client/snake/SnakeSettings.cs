namespace Wyrm.Client.Snake;

/// <summary>Per-snake settings made at initialisation.</summary>
public sealed class SnakeSettings
{
    /// <summary>10 at initialisation (7 in the dragon preview); nothing reads it.</summary>
    public int PointsBetweenSections = 10;

    /// <summary>Degrees one turning move turns; the arena's value, 1 in the preview.</summary>
    public int SnakeFrameRotationAngle;

    /// <summary>Uniform scale given to each new section.</summary>
    public float BaseBodyScale = 1f;
}
