using System.Numerics;
using Wyrm.Client.Backend;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>
/// One offer of the shop or the main menu: its picture, cost and amount, an optional discount badge, and a
/// button that buys it (coin packs through the app store, the rest through the backend) or hands it to the
/// screen's own callback. Every text part is optional, so one widget serves every template.
/// </summary>
public sealed class ShopItemWidget : Component
{
    public const int DISCOUNT_SMALL = 20;
    public const int DISCOUNT_MEDIUM = 30;
    public const int DISCOUNT_LARGE = 50;

    // Scene data; each part may be absent from a template.
    public Image? _icon;
    public Image? _iconCurrency;
    public Text? _cost;
    public Text? _value;
    public Text? _buttonText;

    // Set by the template: the cost's pill and its coin, which an owned head's card replaces with "Owned".
    public Node? _costPill;
    public Image? _costIcon;

    /// <summary>Whether the card shows an offer the player already owns (a head): no cost, and it takes no tap.</summary>
    public bool IsOwned { get; private set; }
    public Image? _discountImage;

    /// <summary>The badges for 20 %, 30 % and 50 %, in that order.</summary>
    public Sprite?[] _discountsSprite = new Sprite?[3];

    private ShopDataServer? _shopDataServer;
    private BuyWindowInterface? _shopWindow;
    private Action<ShopItemWidget>? _externalCallback;

    public ShopDataServer? GetShopItem() => _shopDataServer;

    public void Init(BuyWindowInterface parent, ShopDataServer offer, bool setNativeIconSize, Action<ShopItemWidget>? externalCallback)
    {
        ArgumentNullException.ThrowIfNull(offer);
        _shopWindow = parent;
        _shopDataServer = offer;
        _externalCallback = externalCallback;

        if (_cost is { } cost)
        {
            cost.Content = ShopFormat.Number(offer.price);
            if (IsType(offer, "coin"))
            {
                cost.Content += " $";
            }

            if (!string.IsNullOrEmpty(offer.google_id))
            {
                cost.Content = PurchaseManager.Instance?.GetPrice(offer.google_id) ?? string.Empty;
            }
        }

        if (_value is { } value)
        {
            value.Content = ShopFormat.Number(offer.value);
        }

        if (_icon is { } icon)
        {
            icon.Sprite = offer.Icon;
            icon.Enabled = offer.Icon is not null;
            if (setNativeIconSize && offer.Icon is { } sprite)
            {
                icon.RectTransform.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
            }
        }

        if (_iconCurrency is { } currency)
        {
            // The currency the offer grants; none for offers that grant no currency.
            currency.Sprite = PurchaseManager.Instance?.GetIcon(offer.type);
            currency.Enabled = currency.Sprite is not null;
        }

        _discountImage?.Node.SetActive(false);
    }

    /// <summary>The badge for 20, 30 or 50 per cent; any other value shows the badge with no picture.</summary>
    public void SetDiscount(int discount)
    {
        if (_discountImage is not { } badge)
        {
            return;
        }

        badge.Sprite = discount switch
        {
            DISCOUNT_SMALL => _discountsSprite.ElementAtOrDefault(0),
            DISCOUNT_MEDIUM => _discountsSprite.ElementAtOrDefault(1),
            DISCOUNT_LARGE => _discountsSprite.ElementAtOrDefault(2),
            _ => null,
        };
        badge.Node.SetActive(true);
    }

    /// <summary>Marks the card as owned (the cost gives way to <paramref name="text"/>, taps do nothing) or as for sale again.</summary>
    public void SetOwned(bool owned, string text)
    {
        if (IsOwned == owned)
        {
            return;
        }

        IsOwned = owned;
        if (_costIcon is { } coin)
        {
            coin.Node.SetActive(!owned);
        }

        if (owned)
        {
            SetCostText(text);
        }
        else if (_shopWindow is { } parent && _shopDataServer is { } offer)
        {
            Init(parent, offer, setNativeIconSize: true, _externalCallback);
        }
    }

    private void SetCostText(string text)
    {
        if (_cost is { } cost)
        {
            cost.Content = text;
        }
    }

    public void SetButtonText(string message)
    {
        if (_buttonText is { } text)
        {
            text.Content = message ?? string.Empty;
        }
    }

    /// <summary>The widget's button: the screen learns the offer, then the screen's callback or the purchase runs.</summary>
    public void OnClick()
    {
        if (_shopDataServer is not { } offer || IsOwned)
        {
            return;
        }

        ScreenServices.PlayButtonSound?.Invoke();
        _shopWindow?.SetLastShopItemData(offer);
        if (_externalCallback is { } callback)
        {
            callback(this);
        }
        else
        {
            Processing();
        }
    }

    /// <summary>Buys the offer: a coin pack from the app store, anything else from the user's backend balance.</summary>
    public void Processing()
    {
        if (_shopDataServer is not { } offer || PurchaseManager.Instance is not { } manager)
        {
            return;
        }

        if (IsType(offer, "coin"))
        {
            manager.BuyProductID(offer.google_id ?? string.Empty);
        }
        else if (IsType(offer, "phoenix") || IsType(offer, "chest") || IsType(offer, "head"))
        {
            ServerAPI.PostPurchase(string.Empty, string.Empty, offer.offer_id, string.Empty, manager.ServerPostPurchaseCompleted);
        }
    }

    internal static bool IsType(ShopDataServer offer, string type) => string.Equals(offer.type, type, StringComparison.OrdinalIgnoreCase);
}
