/*
 * Holds one preset for JSON transfer in public fields, which System.Text.Json fills only when its
 * options set IncludeFields.
 */
using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>One stored preset as the backend lists it ("user/presets"); head and body ids count from 1.</summary>
public sealed class PresetDataServer
{
    [JsonPropertyName("id")]
    public int id;

    [JsonPropertyName("user_id")]
    public uint user_id;

    [JsonPropertyName("name")]
    public string? name;

    [JsonPropertyName("is_equipped")]
    public bool is_equipped;

    [JsonPropertyName("head_id")]
    public int head_id;

    [JsonPropertyName("body_id")]
    public int body_id;

    /// <summary>
    /// This and the three arrays below are null when the JSON omits them or sends null, whereas
    /// PresetDataUploadServer starts its arrays empty.
    /// </summary>
    [JsonPropertyName("solid_colors")]
    public int[]? solid_colors;

    [JsonPropertyName("segment_colors")]
    public int[]? segment_colors;

    [JsonPropertyName("solid_gradient")]
    public PresetDataGradientServer[]? solid_gradient;

    [JsonPropertyName("segment_gradient")]
    public PresetDataGradientServer[]? segment_gradient;
}
