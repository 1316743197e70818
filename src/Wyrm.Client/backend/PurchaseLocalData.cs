using System.Text.Json.Serialization;

namespace Wyrm.Client.Backend;

/// <summary>
/// One store purchase the backend has not confirmed yet, as kept in the preference store: a JSON object with
/// exactly these four members, in this order.
/// </summary>
public sealed class PurchaseLocalData
{
    /// <summary>The store's transaction id.</summary>
    [JsonPropertyOrder(0)]
    public string TransactionId { get; set; } = string.Empty;

    /// <summary>The store's product id.</summary>
    [JsonPropertyOrder(1)]
    public string Item { get; set; } = string.Empty;

    /// <summary>The backend's offer id.</summary>
    [JsonPropertyOrder(2)]
    public int OfferId { get; set; }

    /// <summary>The store's receipt, as the store gave it (it is Base64-encoded only on the way to the backend).</summary>
    [JsonPropertyOrder(3)]
    public string Receipt { get; set; } = string.Empty;
}
