using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>One gradient key as the backend stores it: a palette colour id and a position along the body.</summary>
public sealed class PresetDataGradientServer
{
    [JsonPropertyName("color_id")]
    public int color_id;

    [JsonPropertyName("position")]
    public int position;
}
