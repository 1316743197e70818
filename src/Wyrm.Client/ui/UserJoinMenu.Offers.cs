using Wyrm.Client.Backend;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Localization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>The menu's chest and head offers: between the fixed first and last children of their areas, ascending by sort.</summary>
public sealed partial class UserJoinMenu
{
    // Keys of the confirmation's texts ("OPEN CHEST", "HEAD", "OPEN" in English).
    public const string OPEN_CHEST_KEY = "UserJoinMenu.OpenChest";
    public const string HEAD_KEY = "UserJoinMenu.Head";
    public const string OPEN_KEY = "UserJoinMenu.Open";

    /// <summary>The head offers' badge.</summary>
    public const int HEAD_DISCOUNT = 30;

    public void ShowChests()
    {
        if (PurchaseManager.Instance?.GetShopDataServer() is not { Length: > 0 } offers)
        {
            return;
        }

        Log.Info("shop data count: " + offers.Length);
        ClearBetweenFixed(_chestContainer);
        var chests = MenuOffers(offers, "chest");
        Log.Info("orderingChests: " + chests.Count);
        foreach (var offer in chests)
        {
            var free = offer.price <= 0;
            Log.Info(free ? "init buy chest" : "init open chest");
            AddOffer(_chestContainer, free ? _buyChest : _openChest, offer, nativeIconSize: false, ChestButtonExternalCallback, discount: null);
        }
    }

    public void ShowHeads()
    {
        if (PurchaseManager.Instance?.GetShopDataServer() is not { Length: > 0 } offers)
        {
            return;
        }

        ClearBetweenFixed(_headContainer);
        foreach (var offer in MenuOffers(offers, "head"))
        {
            AddOffer(_headContainer, _discountHead, offer, nativeIconSize: true, HeadButtonExternalCallback, HEAD_DISCOUNT);
        }
    }

    public void ChestButtonExternalCallback(ShopItemWidget widget) =>
        UIManager.Instance?.ShowChestConfirmWindow(widget, Localization.Get(OPEN_CHEST_KEY), Localization.Get(OPEN_KEY), OnChestButtonConfirm);

    public void HeadButtonExternalCallback(ShopItemWidget widget) =>
        UIManager.Instance?.ShowChestConfirmWindow(widget, Localization.Get(HEAD_KEY), Localization.Get(OPEN_KEY), OnChestButtonConfirm);

    /// <summary>Confirmed: the offer is bought on the backend; cancelled: nothing.</summary>
    public void OnChestButtonConfirm(bool status, ShopItemWidget widget)
    {
        if (status)
        {
            widget.Processing();
        }
    }

    /// <summary>A purchase ended: the result popup for the offer tapped here, if any.</summary>
    public void OnBuyComplete(bool status)
    {
        if (_lastShopData is not { } tapped)
        {
            return;
        }

        ShopWindow.ShowResult(tapped, status);
        _lastShopData = null;
    }

    /// <summary>Offers of <paramref name="type"/> placed in the menu, in descending sort order (equal sorts as the backend listed them).</summary>
    private static List<ShopDataServer> MenuOffers(ShopDataServer[] offers, string type) =>
        [.. offers
            .Where(o => string.Equals(o.type, type, StringComparison.OrdinalIgnoreCase)
                && (o.location?.Contains("Main", StringComparison.OrdinalIgnoreCase) ?? false))
            .OrderByDescending(o => o.sort)];

    private void AddOffer(RectTransform? area, Template? template, ShopDataServer offer, bool nativeIconSize, Action<ShopItemWidget> callback, int? discount)
    {
        if (area is null || template is null || template.Instantiate(area.Node).GetComponent<ShopItemWidget>() is not { } widget)
        {
            return;
        }

        widget.Init(this, offer, nativeIconSize, callback);
        if (discount is { } percent)
        {
            widget.SetDiscount(percent);
        }

        // Right after the first fixed child: offers made later stand before earlier ones.
        widget.Node.SetSiblingIndex(1);
    }

    /// <summary>Every child but the first and the last goes.</summary>
    private static void ClearBetweenFixed(RectTransform? area)
    {
        if (area is null)
        {
            return;
        }

        var node = area.Node;
        for (var i = node.ChildCount - 2; i >= 1; i--)
        {
            var child = node.GetChild(i);
            child.SetActive(false);
            child.SetParent(null, worldPositionStays: false);
            node.Scene.Destroy(child);
        }
    }
}
