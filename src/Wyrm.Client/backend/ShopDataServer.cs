using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>One shop offer ("user/shop"): coins, phoenixes, a chest or a head, for the shop and the main menu.</summary>
public sealed class ShopDataServer
{
    [JsonPropertyName("offer_id")]
    public int offer_id;

    /// <summary>"coin", "phoenix", "chest" or "head", compared without regard to case.</summary>
    [JsonPropertyName("type")]
    public string? type;

    [JsonPropertyName("price")]
    public int price;

    [JsonPropertyName("original_price")]
    public int original_price;

    [JsonPropertyName("currency")]
    public string? currency;

    [JsonPropertyName("value")]
    public int value;

    [JsonPropertyName("sort")]
    public int sort;

    [JsonPropertyName("picture")]
    public string? picture;

    /// <summary>Where the offer shows: "Shop" and/or "Main" in the text, compared without regard to case.</summary>
    [JsonPropertyName("location")]
    public string? location;

    [JsonPropertyName("google_id")]
    public string? google_id;

    [JsonPropertyName("apple_id")]
    public string? apple_id;

    /// <summary>The offer's picture, the app's shop picture its <see cref="picture"/> names; none when there is no such picture.</summary>
    [JsonIgnore]
    public Wyrm.Engine.Rendering.Sprite? Icon;

    /// <summary>The store's product id of an offer sold for real money; empty for in-game currency.</summary>
    public string GetStoreId() => google_id ?? string.Empty;
}
