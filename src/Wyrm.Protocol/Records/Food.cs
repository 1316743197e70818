namespace Wyrm.Protocol.Records;

/// <summary>One food item.</summary>
public struct Food
{
    public uint Id;

    public int X;

    public int Y;

    public int Energy;

    /// <summary>The sector that holds the item.</summary>
    public uint Sector;

    public bool IsNew;
}
