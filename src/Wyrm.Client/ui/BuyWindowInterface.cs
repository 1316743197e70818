using Wyrm.Client.Backend;

namespace Wyrm.Client.UI;

/// <summary>A screen that lists offer widgets and remembers the offer the user tapped last.</summary>
public interface BuyWindowInterface
{
    void SetLastShopItemData(ShopDataServer shopData);
}
