/*
 * Fills the popup from one purchase result and then opens it; widgets the scene leaves unset are
 * skipped. The status flag picks the message colour and switches the value container and the
 * effect, while the amount and its icon follow the count alone.
 */
using System.Numerics;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>The result of a purchase: the offer's picture, whether it went through, and what it granted.</summary>
public sealed class BuyPopupWindow : SimpleWindow
{
    public static readonly Color SuccessColor = Color.FromBytes(96, 220, 110);
    public static readonly Color FailureColor = Color.FromBytes(235, 80, 80);

    // Scene data.
    public Text? _title;
    public Image? _itemImage;
    public Text? _congrats;
    public Text? _valueCount;
    public Image? _valueIcon;
    public Node? _valueContainer;
    public Node? _vfx;

    public void Show(Sprite? itemSprite, string title, string congrats, int valueCount, Sprite? valueIcon, bool status)
    {
        if (_title is { } titleText)
        {
            titleText.Content = title ?? string.Empty;
        }

        if (_itemImage is { } item)
        {
            item.Sprite = itemSprite;
            item.Enabled = itemSprite is not null;
            if (itemSprite is not null)
            {
                // The image takes the sprite's own size, so a 128 by 64 sprite gives a 128 by 64
                // delta. Without a sprite the image is disabled and its old size stays.
                item.RectTransform.SizeDelta = new Vector2(itemSprite.Rect.Width, itemSprite.Rect.Height);
            }
        }

        if (_congrats is { } congratsText)
        {
            congratsText.Color = status ? SuccessColor : FailureColor;
            congratsText.Content = congrats ?? string.Empty;
        }

        _valueContainer?.SetActive(status);
        _vfx?.SetActive(status);
        // A zero or negative count deactivates both number and icon, leaving their old content in
        // place; a count of 50 without an icon activates the number alone.
        var hasValue = valueCount > 0;
        _valueCount?.Node.SetActive(hasValue);
        _valueIcon?.Node.SetActive(hasValue && valueIcon is not null);
        if (hasValue)
        {
            if (_valueCount is { } count)
            {
                count.Content = ShopFormat.Number(valueCount);
            }

            if (_valueIcon is { } icon)
            {
                icon.Sprite = valueIcon;
            }
        }

        Log.Info($"Purchase popup: \"{title}\", \"{congrats}\", {valueCount}");
        Show();
    }

    public void OnClose()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
    }
}
