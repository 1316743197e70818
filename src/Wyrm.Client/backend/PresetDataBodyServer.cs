using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>One body type as the backend may describe it; no request reads it yet.</summary>
public sealed class PresetDataBodyServer
{
    [JsonPropertyName("id")]
    public int id;

    [JsonPropertyName("name")]
    public string? name;

    [JsonPropertyName("price")]
    public int price;

    [JsonPropertyName("picture")]
    public string? picture;

    [JsonPropertyName("is_purchased")]
    public bool is_purchased;
}
