namespace Wyrm.Protocol.Records;

/// <summary>SECTOR_LEAVE: sectors that left the view.</summary>
public struct SectorLeave
{
    public ulong[]? Ids;
}
