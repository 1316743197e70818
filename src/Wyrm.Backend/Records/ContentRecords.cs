using System.Text.Json.Serialization;

namespace Wyrm.Backend.Records;

/// <summary>A gradient key: a palette colour at a position along the body (0 to 255).</summary>
public sealed class PresetDataGradientServer
{
    [JsonPropertyName("color_id")] public int ColorId { get; set; }
    [JsonPropertyName("position")] public int Position { get; set; }
}

/// <summary>A stored preset as "user/presets" lists it. Head and body ids count from 1.</summary>
public sealed class PresetDataServer
{
    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("user_id")] public long UserId { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("is_equipped")] public bool IsEquipped { get; set; }
    [JsonPropertyName("head_id")] public int HeadId { get; set; }
    [JsonPropertyName("body_id")] public int BodyId { get; set; }
    [JsonPropertyName("solid_colors")] public int[] SolidColors { get; set; } = [];
    [JsonPropertyName("segment_colors")] public int[] SegmentColors { get; set; } = [];
    [JsonPropertyName("solid_gradient")] public PresetDataGradientServer[] SolidGradient { get; set; } = [];
    [JsonPropertyName("segment_gradient")] public PresetDataGradientServer[] SegmentGradient { get; set; } = [];
}

/// <summary>
/// The body of a preset create or update. It carries no id (that is in the path). The client sends no
/// equipped flag; <see cref="IsEquipped"/> is an optional extra that equips (true) the preset.
/// </summary>
public sealed class PresetDataUploadServer
{
    [JsonPropertyName("name")] public string? Name { get; set; }
    [JsonPropertyName("head_id")] public int HeadId { get; set; }
    [JsonPropertyName("body_id")] public int BodyId { get; set; }
    [JsonPropertyName("solid_colors")] public int[]? SolidColors { get; set; }
    [JsonPropertyName("segment_colors")] public int[]? SegmentColors { get; set; }
    [JsonPropertyName("solid_gradient")] public PresetDataGradientServer[]? SolidGradient { get; set; }
    [JsonPropertyName("segment_gradient")] public PresetDataGradientServer[]? SegmentGradient { get; set; }
    [JsonPropertyName("is_equipped")] public bool? IsEquipped { get; set; }
}

/// <summary>A palette colour ("user/colors"); <see cref="Rgb"/> is HTML notation, "#RRGGBB".</summary>
public sealed class PresetDataColorServer
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("price")] public int Price { get; set; }
    [JsonPropertyName("rgb")] public string Rgb { get; set; } = "";
    [JsonPropertyName("is_purchased")] public bool IsPurchased { get; set; }
}

/// <summary>A dragon head ("heads"), ids 1 to 7.</summary>
public sealed class PresetDataHeadServer
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("price")] public int Price { get; set; }
    [JsonPropertyName("picture")] public string Picture { get; set; } = "";
    [JsonPropertyName("is_purchased")] public bool IsPurchased { get; set; }
}

/// <summary>A shop offer ("user/shop"), shown in the shop and/or the main menu by <see cref="Location"/>.</summary>
public sealed class ShopDataServer
{
    [JsonPropertyName("offer_id")] public int OfferId { get; set; }
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("price")] public int Price { get; set; }
    [JsonPropertyName("original_price")] public int OriginalPrice { get; set; }
    [JsonPropertyName("currency")] public string Currency { get; set; } = "";
    [JsonPropertyName("value")] public int Value { get; set; }
    [JsonPropertyName("sort")] public int Sort { get; set; }
    [JsonPropertyName("picture")] public string Picture { get; set; } = "";
    [JsonPropertyName("location")] public string Location { get; set; } = "";
    [JsonPropertyName("google_id")] public string GoogleId { get; set; } = "";
    [JsonPropertyName("apple_id")] public string AppleId { get; set; } = "";
}

/// <summary>
/// Where to play ("user/server/addr"): the UDP address and port as text, and the WebSocket URL
/// (<see cref="Sdl"/>) carrying the user's join ticket.
/// </summary>
public sealed class ServerAddrData
{
    [JsonPropertyName("ip")] public string Ip { get; set; } = "";
    [JsonPropertyName("ws_port")] public string WsPort { get; set; } = "";
    [JsonPropertyName("udp_port")] public string UdpPort { get; set; } = "";
    [JsonPropertyName("sdl")] public string Sdl { get; set; } = "";
}
