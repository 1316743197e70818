namespace Wyrm.Client.Common;

/// <summary>The rendering quality the player chose; it sets the share of the window the world is drawn at.</summary>
public enum QualityType
{
    LOW = 0,
    MEDIUM = 1,
    HIGH = 2,
}
