namespace Wyrm.Client.Customization;

/// <summary>One gradient key: a position along the body (0 at the head end, 255 at the tail end) and its colour.</summary>
public sealed class ColorKeyData
{
    public const int MinPos = 0;
    public const int MaxPos = 255;

    public int Pos;

    public SerializableColor Color = new();

    public ColorKeyData()
    {
    }

    public ColorKeyData(int pos, SerializableColor color)
    {
        Pos = pos;
        Color = color;
    }
}
