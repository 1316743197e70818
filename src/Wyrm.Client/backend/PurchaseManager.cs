using System.Globalization;
using System.Text.Json;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Backend;

/// <summary>
/// The shop's offers from the backend, the sale of real-money offers through the platform's store, and the
/// report of every purchase to the backend, which credits the user. Store purchases are kept in the
/// preference store until the backend has confirmed them and retried every few seconds until then.
/// One object, made with the app's persistent objects; main loop only (the store's callbacks and the
/// backend's answers arrive there too).
/// </summary>
public sealed class PurchaseManager : Component, IStoreListener
{
    public const string LOCAL_DATA_PREF = "purchases_local_data";
    public const float CHECK_PURCHASE_DELAY = 5.0f;

    /// <summary>Where unreadable records are copied before their keys are reused, so that nothing is lost.</summary>
    public const string UNREADABLE_DATA_PREF = "purchases_local_data_unreadable";

    public const string PARSE_ERROR = "[PurchaseManager] Responce parse error";

    private const int NoOffer = -1;

    private static readonly JsonSerializerOptions RecordOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Given by the store once it has initialised; the store is usable when both are present. Named as the
    // store packages name these handles.
#pragma warning disable IDE1006
    private static IStoreController? m_StoreController;
    private static IStoreExtensionProvider? m_StoreExtensionProvider;
#pragma warning restore IDE1006

    private static IStore _store = new NoStore();

    // Set in the scene: the icons of the two currencies.
    public Sprite? _coinIcon;
    public Sprite? _phoenixIcon;

    private readonly List<PurchaseLocalData> _purchasesLocalData = [];
    private ShopDataServer[]? _shopData;
    private int _lastPurchaseOfferId = NoOffer;
    private float _checkPurchaseTimer = CHECK_PURCHASE_DELAY;
    private int _currentLocalDataIndex;
    private bool _initializing;

    public static PurchaseManager? Instance { get; private set; }

    /// <summary>Raised when a purchase has ended: true for success, false on any failure.</summary>
    public static event Action<bool>? OnComplete;

    /// <summary>Raised when new shop offers have been taken.</summary>
    public static event Action? OnSetShopData;

    /// <summary>The app's shop pictures by name (scene data); an offer's icon is the picture its record names.</summary>
    public static Func<string, Sprite?>? ShopPictures { get; set; }

    /// <summary>The app store the real-money offers are sold through; set by the app before the offers arrive.</summary>
    public static IStore Store
    {
        get => _store;
        set => _store = value ?? new NoStore();
    }

    /// <summary>The store purchases the backend has not confirmed yet, oldest first.</summary>
    public IReadOnlyList<PurchaseLocalData> PurchasesLocalData => _purchasesLocalData;

    /// <summary>Offer id of the store purchase report in flight from this manager; -1 when none is.</summary>
    public int LastPurchaseOfferId => _lastPurchaseOfferId;

    private static Preferences? Prefs => Preferences.Current;

    /// <summary>Takes the offers of "user/shop": the store is initialised if it is not usable yet, each offer gets its icon.</summary>
    public void SetShopData(ShopDataServer[]? shopData)
    {
        _shopData = shopData;
        if (!IsInitialized())
        {
            InitializePurchasing();
        }

        var pictures = ShopPictures;
        if (pictures is null && _shopData is { Length: > 0 })
        {
            // An app without the shop's pictures (no shop screen): one line, not an error per offer.
            Log.Warning("[PurchaseManager] The app has no shop pictures: the offers show no icons");
        }

        foreach (var offer in _shopData ?? [])
        {
            var picture = offer.picture ?? string.Empty;
            offer.Icon = picture.Length > 0 ? pictures?.Invoke(picture) : null;
            if (offer.Icon is null && pictures is not null)
            {
                Log.Error("Can't load resource " + picture + " for offer_id " + offer.offer_id.ToString(CultureInfo.InvariantCulture));
            }
        }

        OnSetShopData?.Invoke();
    }

    public ShopDataServer[]? GetShopDataServer() => _shopData;

    /// <summary>Registers every real-money offer's product with the store, unless it is usable already.</summary>
    public void InitializePurchasing()
    {
        // A store still answering an earlier call would only be asked twice.
        if (IsInitialized() || _initializing)
        {
            return;
        }

        var products = new List<string>();
        foreach (var offer in _shopData ?? [])
        {
            var id = offer.GetStoreId();
            if (id.Length > 0)
            {
                Log.Info("Add product: " + id);
                if (!products.Contains(id))
                {
                    products.Add(id);
                }
            }
        }

        _initializing = true;
        _store.Initialize(products, this);
    }

    public bool IsInitialized() => m_StoreController is not null && m_StoreExtensionProvider is not null;

    /// <summary>Starts a store purchase; the result comes through the store's callbacks, or at once as a failure.</summary>
    public void BuyProductID(string productId)
    {
        if (!IsInitialized() || m_StoreController is not { } controller)
        {
            Log.Warning("BuyProductID FAIL. Not initialized.");
            OnComplete?.Invoke(false);
            return;
        }

        var product = controller.WithID(productId);
        if (product is not { AvailableToPurchase: true })
        {
            Log.Warning("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            OnComplete?.Invoke(false);
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.Id));
        controller.InitiatePurchase(product);
    }

    /// <summary>The store's price text of a product; empty while the store is not usable or the product is unknown.</summary>
    public string GetPrice(string productId)
    {
        if (!IsInitialized() || m_StoreController is not { } controller)
        {
            Log.Warning("GetPrice FAIL. Not initialized.");
            return string.Empty;
        }

        var product = controller.WithID(productId);
        if (product is not { AvailableToPurchase: true })
        {
            Log.Warning("GetPrice: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return string.Empty;
        }

        return product.LocalizedPriceString;
    }

    /// <summary>Asks the store to restore earlier purchases; only the Apple stores can.</summary>
    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.Warning("RestorePurchases FAIL. Not initialized.");
            return;
        }

        if (OperatingSystem.IsIOS() || OperatingSystem.IsMacOS())
        {
            Log.Info("RestorePurchases started ...");
            if (m_StoreExtensionProvider?.Apple is not { } apple)
            {
                Log.Info("RestorePurchases continuing: False. If no further messages, no purchases available to restore.");
                return;
            }

            // Restored purchases come through the process callback.
            apple.RestoreTransactions(result =>
                Log.Info("RestorePurchases continuing: " + (result ? "True" : "False") + ". If no further messages, no purchases available to restore."));
            return;
        }

        Log.Warning("RestorePurchases FAIL. Not supported on this platform. Current = " + ServerAPI.PlatformName);
    }

    /// <summary>
    /// Reads the answer to a purchase paid from the backend balance (the shop's phoenixes, chests and heads):
    /// the balances, and whether it was carried out. It never removes a stored store purchase: only the
    /// answer to that purchase's own report does.
    /// </summary>
    public void ServerPostPurchaseCompleted(string json) => PurchaseAnswered(json, null);

    /// <summary>Reads the answer to "user/reborn": the balances, and whether the revive was carried out.</summary>
    public void ServerPostRebornCompleted(string json, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool processed;
        try
        {
            processed = ReadAnswer(json);
            UserSettings.SetUserData(UserSettings.GetUserData() ?? throw new FormatException("no profile is loaded"));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException)
        {
            Log.Error(PARSE_ERROR);
            callback(false);
            return;
        }

        callback(processed);
    }

    /// <summary>Offer id of the first offer sold as the store product <paramref name="item"/>; -1 when none is.</summary>
    public int GetOfferId(string item)
    {
        foreach (var offer in _shopData ?? [])
        {
            if (string.Equals(offer.google_id, item, StringComparison.Ordinal))
            {
                return offer.offer_id;
            }
        }

        return NoOffer;
    }

    /// <summary>Appends a store purchase to the unconfirmed ones and stores the list.</summary>
    public void LocalSaveNewPurchase(string transactionId, string item, int offerId, string receipt) =>
        SaveNewPurchase(transactionId, item, offerId, receipt);

    /// <summary>The coin icon for "coin", the phoenix icon for "phoenix" (any case), none otherwise.</summary>
    public Sprite? GetIcon(string? type)
    {
        if (string.Equals(type, "coin", StringComparison.OrdinalIgnoreCase))
        {
            return _coinIcon;
        }

        return string.Equals(type, "phoenix", StringComparison.OrdinalIgnoreCase) ? _phoenixIcon : null;
    }

    void IStoreListener.OnInitialized(IStoreController controller, IStoreExtensionProvider extensions)
    {
        _initializing = false;
        Log.Info("OnInitialized: PASS");
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
    }

    void IStoreListener.OnInitializeFailed(InitializationFailureReason reason, string? message)
    {
        _initializing = false;
        Log.Warning("OnInitializeFailed InitializationFailureReason:" + reason);
        if (message is not null)
        {
            Log.Warning("[PurchaseManager] " + message);
        }
    }

    PurchaseProcessingResult IStoreListener.ProcessPurchase(StorePurchase purchase)
    {
        var id = purchase.Product.Id;
        if (!HasOffer(id))
        {
            // Nothing to credit it to: the store may forget it.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: FAIL. Unrecognized product: '{0}'", id));
            OnComplete?.Invoke(false);
            return PurchaseProcessingResult.Complete;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: PASS. Product: '{0}'", id));
        var offerId = GetOfferId(id);
        _lastPurchaseOfferId = offerId;
        var record = SaveNewPurchase(purchase.TransactionId, id, offerId, purchase.Receipt);
        Post(record);

        // The stored record, not the store, now makes sure the backend hears of the payment.
        return PurchaseProcessingResult.Complete;
    }

    void IStoreListener.OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, reason));
        OnComplete?.Invoke(false);
    }

    /// <summary>Forgets the process-wide state; for tests.</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        OnComplete = null;
        OnSetShopData = null;
        ShopPictures = null;
        m_StoreController = null;
        m_StoreExtensionProvider = null;
        _store = new NoStore();
    }

    protected override void Awake() => Instance = this;

    /// <summary>The unconfirmed purchases of earlier runs: records 0, 1, 2, ... up to the first missing index.</summary>
    protected override void Start()
    {
        if (Prefs is not { } prefs)
        {
            return;
        }

        var unreadable = false;
        for (var i = 0; prefs.HasKey(Key(i)); i++)
        {
            var text = prefs.GetString(Key(i));
            PurchaseLocalData? record = null;
            try
            {
                record = JsonSerializer.Deserialize<PurchaseLocalData>(text, RecordOptions);
            }
            catch (JsonException ex)
            {
                Log.Error($"[PurchaseManager] The stored purchase '{Key(i)}' could not be read ({ex.Message}); it is kept as '{UNREADABLE_DATA_PREF}{i}'");
            }

            if (record is null)
            {
                // The key is reused by the next write of the list; the text stays for whoever can read it.
                prefs.SetString(UNREADABLE_DATA_PREF + i.ToString(CultureInfo.InvariantCulture), text);
                unreadable = true;
                continue;
            }

            _purchasesLocalData.Add(record);
        }

        if (unreadable)
        {
            SaveLocalData();
        }
    }

    /// <summary>Every 5 seconds, while store purchases wait for the backend and none is in flight, the next one is posted again.</summary>
    protected override void Update()
    {
        if (_purchasesLocalData.Count == 0)
        {
            return;
        }

        _checkPurchaseTimer -= Time.UnscaledDeltaTime;
        if (_checkPurchaseTimer >= 0f)
        {
            return;
        }

        _checkPurchaseTimer = CHECK_PURCHASE_DELAY;

        // One report at a time: a backend that never answered keeps its record for the next run.
        if (_lastPurchaseOfferId != NoOffer)
        {
            return;
        }

        _currentLocalDataIndex++;
        if (_currentLocalDataIndex >= _purchasesLocalData.Count)
        {
            _currentLocalDataIndex = 0;
        }

        var record = _purchasesLocalData[_currentLocalDataIndex];
        _lastPurchaseOfferId = record.OfferId;
        Post(record);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static string Key(int index) => LOCAL_DATA_PREF + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a purchase result: a flat JSON object whose members are taken as text, in order. "coins" and
    /// "phoenixes" set the profile's balances; the answer is "Processed" when a "status" member says so.
    /// Throws on an answer that is not such an object, a balance that is not an integer, or no profile;
    /// balances set before the fault stay set.
    /// </summary>
    private static bool ReadAnswer(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the answer is not a JSON object");
        }

        var processed = false;
        foreach (var member in document.RootElement.EnumerateObject())
        {
            switch (member.Name)
            {
                case "coins":
                    Profile().coins = ReadInteger(member.Value);
                    break;
                case "phoenixes":
                    Profile().phoenixes = ReadInteger(member.Value);
                    break;
                case "status":
                    processed = Text(member.Value) == "Processed";
                    break;
            }
        }

        return processed;
    }

    private static UserDataServer Profile() => UserSettings.GetUserData() ?? throw new FormatException("no profile is loaded");

    private static int ReadInteger(JsonElement value) =>
        int.Parse(Text(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => string.Empty,
        _ => value.GetRawText(),
    };

    private bool HasOffer(string item) => Array.Exists(_shopData ?? [], o => string.Equals(o.google_id, item, StringComparison.Ordinal));

    private PurchaseLocalData SaveNewPurchase(string transactionId, string item, int offerId, string receipt)
    {
        var record = new PurchaseLocalData { TransactionId = transactionId, Item = item, OfferId = offerId, Receipt = receipt };
        _purchasesLocalData.Add(record);
        SaveLocalData();
        return record;
    }

    private void Post(PurchaseLocalData record) =>
        ServerAPI.PostPurchase(record.TransactionId, record.Item, record.OfferId, record.Receipt, json => PurchaseAnswered(json, record));

    /// <summary>
    /// The answer to a purchase report. <paramref name="posted"/> is the stored store purchase the report was
    /// for (none for a purchase paid from the balance); it leaves the store when the backend says "Processed".
    /// </summary>
    private void PurchaseAnswered(string json, PurchaseLocalData? posted)
    {
        // The first answer to arrive ends the report in flight: the next tick may post again.
        if (posted is not null)
        {
            _lastPurchaseOfferId = NoOffer;
        }

        bool processed;
        try
        {
            processed = ReadAnswer(json);
            if (processed && posted is not null && _purchasesLocalData.Remove(posted))
            {
                SaveLocalData();
            }

            var profile = Profile();
            OnComplete?.Invoke(processed);
            UserSettings.SetUserData(profile);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or OverflowException)
        {
            Log.Error(PARSE_ERROR);
            OnComplete?.Invoke(false);
        }
    }

    /// <summary>Writes record i under "purchases_local_data" + i, drops the key left over after the list shrank, flushes.</summary>
    private void SaveLocalData()
    {
        if (Prefs is not { } prefs)
        {
            return;
        }

        // One flush for the whole list: a crash leaves the old list or the new one, never half of each.
        using (prefs.BeginBatch())
        {
            for (var i = 0; i < _purchasesLocalData.Count; i++)
            {
                prefs.SetString(Key(i), JsonSerializer.Serialize(_purchasesLocalData[i], RecordOptions));
            }

            if (prefs.HasKey(Key(_purchasesLocalData.Count)))
            {
                prefs.DeleteKey(Key(_purchasesLocalData.Count));
            }
        }

        prefs.Save();
    }
}
