using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>The signed-in user's profile as "auth/me" answers it; only the name and balances are read.</summary>
public sealed class UserDataServer
{
    [JsonPropertyName("id")]
    public long id;

    [JsonPropertyName("name")]
    public string? name;

    [JsonPropertyName("username")]
    public string? username;

    [JsonPropertyName("email")]
    public string? email;

    [JsonPropertyName("coins")]
    public int coins;

    [JsonPropertyName("phoenixes")]
    public int phoenixes;

    [JsonPropertyName("facebook_id")]
    public string? facebook_id;

    [JsonPropertyName("apple_id")]
    public string? apple_id;
}
