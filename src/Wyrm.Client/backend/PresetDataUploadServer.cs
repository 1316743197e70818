using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>The body of a preset create or update ("user/preset"): no id (it is in the path), no equipped flag.</summary>
public sealed class PresetDataUploadServer
{
    [JsonPropertyName("name")]
    public string? name;

    [JsonPropertyName("head_id")]
    public int head_id;

    [JsonPropertyName("body_id")]
    public int body_id;

    [JsonPropertyName("solid_colors")]
    public int[] solid_colors = [];

    [JsonPropertyName("segment_colors")]
    public int[] segment_colors = [];

    [JsonPropertyName("solid_gradient")]
    public PresetDataGradientServer[] solid_gradient = [];

    [JsonPropertyName("segment_gradient")]
    public PresetDataGradientServer[] segment_gradient = [];
}
