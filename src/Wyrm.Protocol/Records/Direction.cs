namespace Wyrm.Protocol.Records;

/// <summary>Steering of one move; travels as a uint8.</summary>
public enum Direction : byte
{
    DIRECTION_NONE = 0,
    DIRECTION_RIGHT = 1,
    DIRECTION_LEFT = 2,
}
