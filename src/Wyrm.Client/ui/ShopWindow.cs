using Wyrm.Client.Backend;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Localization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.UI;

/// <summary>
/// The shop: the backend's offers in four sections side by side in one horizontal scroll view (coin packs,
/// phoenixes, chests, heads), a bar of section tabs that follows the scroll, and the result popup of every
/// purchase started here. The sections are filled once per run, from the first offers that have arrived.
/// </summary>
public sealed class ShopWindow : SimpleWindow, BuyWindowInterface
{
    public const string SHOP_LOCATION = "Shop";

    /// <summary>Seconds a tab click takes to scroll to its section.</summary>
    public const float NAVIGATION_SCROLL_SECONDS = 0.2f;

    public const string SUCCESS_TITLE_KEY = "BuyPopupWindow.Success";
    public const string FAILURE_TITLE_KEY = "BuyPopupWindow.Failure";
    public const string SUCCESS_CONGRATS_KEY = "BuyPopupWindow.Congratulations";
    public const string FAILURE_CONGRATS_KEY = "BuyPopupWindow.Failed";

    // Scene data.
    public ScrollRect? _scrollRect;
    public List<ShopNavigation> _shopNavigation = [];
    public Node? _bottomNavigationContainer;
    public Template? _shopNavigationWidget;
    public Node? _coinsContainer;
    public Template? _shopItemCoinsWidget;
    public Node? _phoenixContainer;
    public Template? _shopItemPhoenixWidget;
    public Node? _chestContainer;
    public Template? _shopItemChestWidget;
    public Node? _headContainer;
    public Template? _shopItemHeadWidget;
    public BuyPopupWindow? _buyPopupWindow;

    private readonly Dictionary<ShopNavigation, ShopNavigationWidget> _shopNavigationWidgets = [];
    private readonly Action _onEscape;
    private readonly Action<bool> _onBuyComplete;
    private ShopNavigation? _currentSelected;
    private bool _isShopDataView;
    private ShopDataServer? _lastShopData;

    /// <summary>The offer tapped last, whose purchase result the popup will show; none after it did.</summary>
    public ShopDataServer? LastShopData => _lastShopData;
    private bool _shownOnce;

    public ShopWindow()
    {
        _onEscape = OnEscape;
        _onBuyComplete = OnBuyComplete;
    }

    public ShopNavigation? CurrentSelected => _currentSelected;

    public bool IsShopDataView => _isShopDataView;

    public IReadOnlyDictionary<ShopNavigation, ShopNavigationWidget> NavigationWidgets => _shopNavigationWidgets;

    public void SetLastShopItemData(ShopDataServer shopData) => _lastShopData = shopData;

    /// <summary>Scrolls to the tab's section and highlights the tab.</summary>
    public void OnNavigationClick(ShopNavigation tab)
    {
        ArgumentNullException.ThrowIfNull(tab);
        ScreenServices.PlayButtonSound?.Invoke();
        if (_scrollRect is { } scroll)
        {
            Tween.Kill(scroll);
            scroll.StopMovement();
            Tween.To(() => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v, tab.Position, NAVIGATION_SCROLL_SECONDS)
                .SetTarget(scroll);
        }

        if (!ReferenceEquals(tab, _currentSelected))
        {
            Select(tab);
        }
    }

    /// <summary>The scroll moved: the tab nearest the scroll position is highlighted; ties keep the one found first.</summary>
    public void OnValueChanged()
    {
        if (_scrollRect is { } scroll)
        {
            OnValueChanged(scroll.HorizontalNormalizedPosition);
        }
    }

    internal void OnValueChanged(float position)
    {
        if (_currentSelected is not { } selected)
        {
            return;
        }

        var best = selected;
        var distance = MathF.Abs(selected.Position - position);
        foreach (var tab in _shopNavigation)
        {
            var d = MathF.Abs(tab.Position - position);
            if (d < distance)
            {
                best = tab;
                distance = d;
            }
        }

        if (!ReferenceEquals(best, selected))
        {
            Select(best);
        }
    }

    public void OnCloseClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
    }

    /// <summary>
    /// The result popup of a purchase of <paramref name="tapped"/>: its picture, the outcome's title and words, and
    /// what the offer grants (read from the current offers; the tapped one stands in when it is gone). The shop
    /// and the main menu show their results through it.
    /// </summary>
    public static void ShowResult(ShopDataServer tapped, bool status, BuyPopupWindow? popup = null)
    {
        ArgumentNullException.ThrowIfNull(tapped);
        var found = PurchaseManager.Instance?.GetShopDataServer()?.FirstOrDefault(o => o.offer_id == tapped.offer_id) ?? tapped;
        (popup ?? UIManager.Instance?.BuyPopupWindow)?.Show(
            tapped.Icon,
            Localization.Get(status ? SUCCESS_TITLE_KEY : FAILURE_TITLE_KEY),
            Localization.Get(status ? SUCCESS_CONGRATS_KEY : FAILURE_CONGRATS_KEY),
            found.value,
            PurchaseManager.Instance?.GetIcon(found.type),
            status);
    }

    /// <summary>A purchase ended: the result popup for the offer tapped here, nothing when none was.</summary>
    public void OnBuyComplete(bool status)
    {
        if (_lastShopData is not { } tapped)
        {
            return;
        }

        ShowResult(tapped, status, _buyPopupWindow);
        if (status && string.Equals(tapped.type, "head", StringComparison.OrdinalIgnoreCase))
        {
            RefreshOwnedHeads();
        }

        _lastShopData = null;
    }

    /// <summary>Key of the text an owned head's card shows in place of its cost.</summary>
    public const string OWNED_KEY = "ShopWindow.Owned";

    /// <summary>Asks the backend which heads the player owns and marks their cards; a bought head shows at once.</summary>
    public void RefreshOwnedHeads() => ServerAPI.GetHeads(MarkOwnedHeads);

    /// <summary>
    /// Reads the backend's heads (<c>is_purchased</c> per head) and marks the head cards whose picture is an owned
    /// head's: the offers name no head id, but a head offer shows its head's own picture.
    /// </summary>
    public void MarkOwnedHeads(string json)
    {
        HashSet<string> owned;
        try
        {
            var heads = System.Text.Json.JsonSerializer.Deserialize<PresetDataHeadServer[]>(json, HeadsReadOptions) ?? [];
            owned = [.. heads.Where(h => h is { is_purchased: true, picture: { Length: > 0 } }).Select(h => h.picture!)];
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Warning("[ShopWindow] the heads could not be read: " + ex.Message);
            return;
        }

        if (_headContainer is not { } container)
        {
            return;
        }

        var text = Localization.Get(OWNED_KEY);
        for (var i = 0; i < container.ChildCount; i++)
        {
            if (container.GetChild(i).GetComponent<ShopItemWidget>() is { } widget && widget.GetShopItem() is { picture: { } picture })
            {
                widget.SetOwned(owned.Contains(picture), text);
            }
        }
    }

    private static readonly System.Text.Json.JsonSerializerOptions HeadsReadOptions = new() { IncludeFields = true };

    /// <summary>Fills the sections from the purchase manager's offers, once per run.</summary>
    public void ShopDataView() => ShopDataView(PurchaseManager.Instance?.GetShopDataServer());

    internal void ShopDataView(IReadOnlyList<ShopDataServer>? offers)
    {
        if (_isShopDataView || offers is null)
        {
            return;
        }

        FillSection(_coinsContainer, _shopItemCoinsWidget, "coin", offers);
        FillSection(_phoenixContainer, _shopItemPhoenixWidget, "phoenix", offers);
        FillSection(_chestContainer, _shopItemChestWidget, "chest", offers);
        FillSection(_headContainer, _shopItemHeadWidget, "head", offers);
        _isShopDataView = true;
        Log.Info($"[ShopWindow] {offers.Count} offers shown");
    }

    /// <summary>The tab bar anew, the first tab highlighted, the view at its left end.</summary>
    public void InitNavigation()
    {
        _shopNavigationWidgets.Clear();
        _currentSelected = null;
        if (_bottomNavigationContainer is { } bar)
        {
            ClearChildren(bar);
            foreach (var tab in _shopNavigation)
            {
                if (_shopNavigationWidget?.Instantiate(Scene, bar).GetComponent<ShopNavigationWidget>() is not { } widget)
                {
                    continue;
                }

                widget.Init(tab, OnNavigationClick);
                _shopNavigationWidgets[tab] = widget;
                if (_currentSelected is null)
                {
                    _currentSelected = tab;
                    widget.SetSelected(true);
                }
            }
        }

        if (_scrollRect is { } scroll)
        {
            Tween.Kill(scroll);
            scroll.StopMovement();
            scroll.HorizontalNormalizedPosition = 0f;
        }
    }

    protected override void AfterShow()
    {
        _shownOnce = true;

        // The shop takes the main menu's place.
        UIManager.Instance?.UserJoinMenu?.Hide();
        InitNavigation();
        ShopDataView();
        RefreshOwnedHeads();
        Log.Info("Shop opened");
    }

    protected override void BeforeHide()
    {
        Log.Info("Shop closed");
        UIManager.Instance?.ShowUserJoinWindow();
    }

    protected override void Start()
    {
        if (!_shownOnce)
        {
            AfterShow();
        }
    }

    protected override void OnEnable()
    {
        InputManager.OnEscPressed += _onEscape;
        PurchaseManager.OnComplete += _onBuyComplete;
    }

    protected override void OnDisable()
    {
        InputManager.OnEscPressed -= _onEscape;
        PurchaseManager.OnComplete -= _onBuyComplete;
    }

    /// <summary>Escape closes the result popup first, then the shop.</summary>
    private void OnEscape()
    {
        var popup = _buyPopupWindow ?? UIManager.Instance?.BuyPopupWindow;
        if (popup is { IsShown: true })
        {
            popup.OnClose();
        }
        else
        {
            OnCloseClick();
        }
    }

    private void Select(ShopNavigation tab)
    {
        if (_currentSelected is { } old && _shopNavigationWidgets.TryGetValue(old, out var oldWidget))
        {
            oldWidget.SetSelected(false);
        }

        _currentSelected = tab;
        if (_shopNavigationWidgets.TryGetValue(tab, out var widget))
        {
            widget.SetSelected(true);
        }
    }

    private void FillSection(Node? container, Template? template, string type, IReadOnlyList<ShopDataServer> offers)
    {
        if (container is null)
        {
            return;
        }

        ClearChildren(container);
        if (template is null)
        {
            return;
        }

        // OrderBy keeps the backend's order for equal sort values.
        var section = offers
            .Where(o => string.Equals(o.type, type, StringComparison.OrdinalIgnoreCase)
                && (o.location?.Contains(SHOP_LOCATION, StringComparison.OrdinalIgnoreCase) ?? false))
            .OrderBy(o => o.sort);
        foreach (var offer in section)
        {
            template.Instantiate(Scene, container).GetComponent<ShopItemWidget>()?.Init(this, offer, setNativeIconSize: true, externalCallback: null);
        }
    }

    private void ClearChildren(Node parent)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            Scene.DestroyImmediate(parent.GetChild(i));
        }
    }
}
