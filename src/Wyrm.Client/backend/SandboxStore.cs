using Wyrm.Engine.Localization;
using Wyrm.Engine.Threading;

namespace Wyrm.Client.Backend;

/// <summary>
/// The store of a desktop that runs beside its own backend: no money changes hands. It initialises at once
/// with every product it is given, prices each one as its offer says (in the game's language), and completes
/// every purchase on the next frame with a new transaction id and a receipt from <paramref name="createReceipt"/>
/// (transaction id, product id), which the backend that made it accepts.
/// </summary>
public sealed class SandboxStore(Func<string, string, string> createReceipt, Func<IReadOnlyList<ShopDataServer>?> offers)
    : IStore, IStoreController, IStoreExtensionProvider, IAppleStoreExtensions
{
    public const string TRANSACTION_PREFIX = "sandbox-";

    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;

    public IAppleStoreExtensions? Apple => this;

    public void Initialize(IReadOnlyList<string> consumableProductIds, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(consumableProductIds);
        ArgumentNullException.ThrowIfNull(listener);
        _listener = listener;
        foreach (var id in consumableProductIds)
        {
            _products.TryAdd(id, new StoreProduct(id, id) { AvailableToPurchase = true });
        }

        listener.OnInitialized(this, this);
    }

    /// <summary>The product, its price text as its offer says now (the language may have changed since).</summary>
    public StoreProduct? WithID(string productId)
    {
        if (!_products.TryGetValue(productId, out var product))
        {
            return null;
        }

        product.LocalizedPriceString = PriceOf(productId);
        return product;
    }

    public void InitiatePurchase(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var listener = _listener ?? throw new InvalidOperationException("the sandbox store is not initialised");
        if (!_products.ContainsKey(product.Id))
        {
            MainThread.Post(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }

        var transactionId = TRANSACTION_PREFIX + Guid.NewGuid().ToString("N");
        var receipt = createReceipt(transactionId, product.Id);

        // As a real store does, the result comes later, on the main loop.
        MainThread.Post(() => listener.ProcessPurchase(new StorePurchase(product, transactionId, receipt)));
    }

    /// <summary>Nothing to restore: every sandbox purchase was delivered when it was made.</summary>
    public void RestoreTransactions(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        MainThread.Post(() => onComplete(true));
    }

    private string PriceOf(string productId)
    {
        foreach (var offer in offers() ?? [])
        {
            if (string.Equals(offer.google_id, productId, StringComparison.Ordinal))
            {
                return StorePrice.Format(offer.price, offer.currency, Localization.CurrentLanguage);
            }
        }

        return string.Empty;
    }
}
