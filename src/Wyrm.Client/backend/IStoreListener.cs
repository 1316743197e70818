namespace Wyrm.Client.Backend;

/// <summary>Receives the store's results, always on the main loop.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensionProvider extensions);

    /// <param name="message">Why, in a sentence, when the store can tell; null otherwise.</param>
    void OnInitializeFailed(InitializationFailureReason reason, string? message);

    /// <summary>A paid purchase; <see cref="PurchaseProcessingResult.Complete"/> tells the store it may forget it.</summary>
    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}
