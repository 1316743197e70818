namespace Wyrm.Client.Backend;

/// <summary>The usable store, handed to the listener once it has initialised.</summary>
public interface IStoreController
{
    /// <summary>The product registered under <paramref name="productId"/>, or null when there is none.</summary>
    StoreProduct? WithID(string productId);

    /// <summary>Starts a purchase; its result comes through the listener on the main loop, never before this returns.</summary>
    void InitiatePurchase(StoreProduct product);
}
