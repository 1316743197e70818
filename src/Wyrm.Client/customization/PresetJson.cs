using System.Text.Json;

namespace Wyrm.Client.Customization;

/// <summary>The JSON form of presets: every public field under its own name, in declaration order.</summary>
public static class PresetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
    };
}
