using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>One row of the backend's leaderboard ("user/leaderboard"); the rank counts from 0.</summary>
public sealed class LeaderboardMainMenuData
{
    [JsonPropertyName("id")]
    public ulong id;

    [JsonPropertyName("position")]
    public int position;

    [JsonPropertyName("name")]
    public string? name;

    [JsonPropertyName("scores")]
    public long scores;
}
