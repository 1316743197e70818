using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>One palette colour offered by the backend ("user/colors").</summary>
public sealed class PresetDataColorServer
{
    [JsonPropertyName("id")]
    public int id;

    [JsonPropertyName("name")]
    public string? name;

    [JsonPropertyName("price")]
    public int price;

    /// <summary>The colour in HTML notation ("#RRGGBB", "#RRGGBBAA", "#RGB" or a colour name).</summary>
    [JsonPropertyName("rgb")]
    public string? rgb;

    [JsonPropertyName("is_purchased")]
    public bool is_purchased;
}
