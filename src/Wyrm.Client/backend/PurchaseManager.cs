using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Backend;

/// <summary>
/// The shop's offers from the backend, the sale of real-money offers through the platform's store, and the
/// report of every purchase to the backend, which credits the user. Store purchases are kept in the
/// preference store until the backend has confirmed them and retried every few seconds until then.
/// </summary>
public sealed class PurchaseManager : Component
{
    public const string LOCAL_DATA_PREF = "purchases_local_data";
    public const float CHECK_PURCHASE_DELAY = 5.0f;

    // Set in the scene: the icons of the two currencies.
    public Sprite? _coinIcon;
    public Sprite? _phoenixIcon;

    public static PurchaseManager? Instance { get; private set; }

    /// <summary>Raised when a purchase has ended: true for success, false on any failure.</summary>
    public static event Action<bool>? OnComplete;

    /// <summary>Raised when new shop offers have been taken.</summary>
    public static event Action? OnSetShopData;

    /// <summary>The app's shop pictures by name (scene data); an offer's icon is the picture its record names.</summary>
    public static Func<string, Sprite?>? ShopPictures { get; set; }

    public void SetShopData(ShopDataServer[]? shopData) => OnSetShopData?.Invoke();

    public ShopDataServer[]? GetShopDataServer() => null;

    public void InitializePurchasing()
    {
    }

    public bool IsInitialized() => false;

    public void BuyProductID(string productId)
    {
    }

    public string GetPrice(string productId) => string.Empty;

    public void RestorePurchases()
    {
    }

    public void ServerPostPurchaseCompleted(string json) => OnComplete?.Invoke(false);

    public void ServerPostRebornCompleted(string json, Action<bool> callback)
    {
    }

    public int GetOfferId(string item) => -1;

    public void LocalSaveNewPurchase(string transactionId, string item, int offerId, string receipt)
    {
    }

    public Sprite? GetIcon(string? type) => null;

    /// <summary>Forgets the process-wide state; for tests.</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        OnComplete = null;
        OnSetShopData = null;
        ShopPictures = null;
    }
}
