namespace Wyrm.Client.Backend;

/// <summary>A completed payment: the product, the store's transaction id and its receipt as the store gives it.</summary>
public sealed record StorePurchase(StoreProduct Product, string TransactionId, string Receipt);
