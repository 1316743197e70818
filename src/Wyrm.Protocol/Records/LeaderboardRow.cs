namespace Wyrm.Protocol.Records;

/// <summary>One place of the live top list.</summary>
public struct LeaderboardRow
{
    /// <summary>A snake id.</summary>
    public uint UserId;

    public uint Score;
}
