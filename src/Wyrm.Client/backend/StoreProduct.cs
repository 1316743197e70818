namespace Wyrm.Client.Backend;

/// <summary>One product of the store.</summary>
public sealed class StoreProduct(string id, string storeSpecificId)
{
    /// <summary>The id the product was registered under (an offer's <c>google_id</c>).</summary>
    public string Id { get; } = id;

    /// <summary>The id the store itself knows the product by.</summary>
    public string StoreSpecificId { get; } = storeSpecificId;

    public bool AvailableToPurchase { get; set; }

    /// <summary>The price as the store shows it, in the user's currency and language.</summary>
    public string LocalizedPriceString { get; set; } = string.Empty;
}
