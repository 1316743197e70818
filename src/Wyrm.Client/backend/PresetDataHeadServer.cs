using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>One dragon head the backend sells or has given ("heads"); ids count from 1.</summary>
public sealed class PresetDataHeadServer
{
    [JsonPropertyName("id")]
    public int id;

    [JsonPropertyName("name")]
    public string? name;

    [JsonPropertyName("status")]
    public string? status;

    [JsonPropertyName("price")]
    public int price;

    [JsonPropertyName("picture")]
    public string? picture;

    [JsonPropertyName("is_purchased")]
    public bool is_purchased;
}
