namespace Wyrm.Client.Appearance;

/// <summary>What a body section is: a segment of the adult style, a section of the young style, a head or a tail.</summary>
public enum SnakeBodyType
{
    SEGMENT = 0,
    SOLID = 1,
    HEAD = 2,
    TAIL = 3,
}
