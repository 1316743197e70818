using System.Text.Json.Serialization;

namespace Wyrm.Backend.Records;

/// <summary>An arena server announcing itself: where players reach it and how many it takes.</summary>
public sealed class ArenaRegistration
{
    [JsonPropertyName("ws_url")] public string? WsUrl { get; set; }
    [JsonPropertyName("udp_ip")] public string? UdpIp { get; set; }
    [JsonPropertyName("udp_port")] public int UdpPort { get; set; }
    [JsonPropertyName("capacity")] public int Capacity { get; set; }
}

/// <summary>The answer to a registration: the id to send heartbeats with, and their pace.</summary>
public sealed class ArenaRegistered
{
    [JsonPropertyName("arena_id")] public string ArenaId { get; set; } = "";
    [JsonPropertyName("heartbeat_seconds")] public double HeartbeatSeconds { get; set; }
    [JsonPropertyName("silence_seconds")] public double SilenceSeconds { get; set; }
}

/// <summary>An arena's heartbeat with its current player count.</summary>
public sealed class ArenaHeartbeat
{
    [JsonPropertyName("arena_id")] public string? ArenaId { get; set; }
    [JsonPropertyName("players")] public int Players { get; set; }
}

/// <summary>A join ticket an arena got in a WebSocket URL, sent back for checking.</summary>
public sealed class TicketCheck
{
    [JsonPropertyName("ticket")] public string? Ticket { get; set; }
}

/// <summary>Who holds a valid ticket: the user, their display name and their equipped preset.</summary>
public sealed class TicketHolder
{
    [JsonPropertyName("user_id")] public long UserId { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("preset")] public PresetDataServer? Preset { get; set; }
}

/// <summary>A finished game's score for a user.</summary>
public sealed class ScoreReport
{
    [JsonPropertyName("user_id")] public long UserId { get; set; }
    [JsonPropertyName("score")] public long Score { get; set; }
}

/// <summary>The user's best score after a report.</summary>
public sealed class ScoreAnswer
{
    [JsonPropertyName("user_id")] public long UserId { get; set; }
    [JsonPropertyName("best")] public long Best { get; set; }
}
