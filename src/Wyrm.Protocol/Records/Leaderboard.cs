namespace Wyrm.Protocol.Records;

/// <summary>LEADERBOARD: the live top list, best first.</summary>
public struct Leaderboard
{
    public List<LeaderboardRow>? Rows;
}
