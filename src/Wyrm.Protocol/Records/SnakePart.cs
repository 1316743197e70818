namespace Wyrm.Protocol.Records;

/// <summary>A path point: position in server units and angle in whole degrees.</summary>
public struct SnakePart
{
    public int X;

    public int Y;

    public int Angle;
}
