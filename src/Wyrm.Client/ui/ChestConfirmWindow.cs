/*
 * Fills the dialog from a shop widget's offer, opens it, and hands the yes or no back together
 * with that widget. Show stores the widget and the callback, and both button handlers go through
 * Answer, which uses them up, so each question is answered at most once.
 */
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>Asks before an offer is bought: a free one gets an OK button, a paid one a buy button with its cost.</summary>
public sealed class ChestConfirmWindow : SimpleWindow
{
    // Scene data.
    public Text? _message;
    public Text? _buttonText;
    public Image? _icon;
    public Node? _buyButton;
    public Node? _okButton;
    public Text? _cost;

    private Action<bool, ShopItemWidget>? _onResult;
    private ShopItemWidget? _shopItemWidget;

    public void Show(ShopItemWidget shopItemWidget, string message, string buttonMessage, Action<bool, ShopItemWidget>? onResult)
    {
        ArgumentNullException.ThrowIfNull(shopItemWidget);
        _shopItemWidget = shopItemWidget;
        _onResult = onResult;
        if (_message is { } text)
        {
            text.Content = message ?? string.Empty;
        }

        if (_buttonText is { } button)
        {
            button.Content = buttonMessage ?? string.Empty;
        }

        var offer = shopItemWidget.GetShopItem();
        if (_icon is { } icon)
        {
            icon.Sprite = offer?.Icon;
            icon.Enabled = offer?.Icon is not null;
        }

        // A widget without an offer counts as price 0 and so gets the OK button, like a free one.
        var price = offer?.price ?? 0;
        var free = price <= 0;
        _buyButton?.SetActive(!free);
        _okButton?.SetActive(free);
        if (!free && _cost is { } cost)
        {
            cost.Content = ShopFormat.Number(price);
        }

        Show();
    }

    public void OnConfirmClick() => Answer(true);

    public void OnClose() => Answer(false);

    private void Answer(bool result)
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
        // Both fields are copied and cleared before the call, so a callback that opens this window
        // again keeps its new question, and a second click finds no widget and reports nothing.
        var callback = _onResult;
        var widget = _shopItemWidget;
        _onResult = null;
        _shopItemWidget = null;
        if (widget is not null)
        {
            callback?.Invoke(result, widget);
        }
    }
}
