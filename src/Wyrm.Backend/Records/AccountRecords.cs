using System.Text.Json.Serialization;

namespace Wyrm.Backend.Records;

/// <summary>The profile answered by "auth/me" and "user".</summary>
public sealed class UserDataServer
{
    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("username")] public string Username { get; set; } = "";
    [JsonPropertyName("email")] public string Email { get; set; } = "";
    [JsonPropertyName("coins")] public long Coins { get; set; }
    [JsonPropertyName("phoenixes")] public long Phoenixes { get; set; }
    [JsonPropertyName("facebook_id")] public string FacebookId { get; set; } = "";
    [JsonPropertyName("apple_id")] public string AppleId { get; set; } = "";
}

/// <summary>The credentials of a freshly generated guest account ("user/generate").</summary>
public sealed class GeneratedAccount
{
    [JsonPropertyName("username")] public string Username { get; set; } = "";
    [JsonPropertyName("password")] public string Password { get; set; } = "";
}

/// <summary>A sign-in's answer: the bearer token and how long it lives.</summary>
public sealed class AccessTokenAnswer
{
    [JsonPropertyName("access_token")] public string AccessToken { get; set; } = "";
    [JsonPropertyName("token_type")] public string TokenType { get; set; } = "Bearer";
    [JsonPropertyName("expires_in")] public long ExpiresIn { get; set; }
}

/// <summary>A mail as "user/mails" lists it.</summary>
public sealed class MailDataServer
{
    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("message")] public string Message { get; set; } = "";
    [JsonPropertyName("date")] public string Date { get; set; } = "";
}

/// <summary>One row of "user/leaderboard"; <see cref="Position"/> counts from 0.</summary>
public sealed class LeaderboardMainMenuData
{
    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("position")] public int Position { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("scores")] public long Scores { get; set; }
}

/// <summary>
/// The answer of "user/purchase" and "user/reborn", a flat object of text members (clients read every
/// member as text): the balances in decimal and "Processed" when the backend carried the purchase out.
/// A refusal has the reason's code as its status and again in "error", with a sentence in "message".
/// A carried-out purchase tells what it granted (a chest's draw, a coin pack's coins).
/// </summary>
public sealed class PurchaseResult
{
    [JsonPropertyName("coins")] public string Coins { get; set; } = "0";
    [JsonPropertyName("phoenixes")] public string Phoenixes { get; set; } = "0";
    [JsonPropertyName("status")] public string Status { get; set; } = "";

    [JsonPropertyName("granted_coins")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? GrantedCoins { get; set; }

    [JsonPropertyName("granted_phoenixes")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? GrantedPhoenixes { get; set; }

    [JsonPropertyName("error")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Error { get; set; }

    [JsonPropertyName("message")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Message { get; set; }
}

/// <summary>The answer of a preset create, update or removal: the preset's id.</summary>
public sealed class IdAnswer
{
    [JsonPropertyName("id")] public long Id { get; set; }
}

/// <summary>Every error answer: a short machine-readable code and a sentence for people.</summary>
public sealed class ApiError
{
    [JsonPropertyName("error")] public string Error { get; set; } = "";
    [JsonPropertyName("message")] public string Message { get; set; } = "";
}
