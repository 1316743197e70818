using System.Globalization;
using Wyrm.Engine.Localization;

namespace Wyrm.Client.UI;

/// <summary>
/// Prices and amounts as the player's language writes numbers: thousands grouped with a comma in English
/// and a no-break space in Russian. Built on the invariant culture, so it holds without the system's
/// culture data.
/// </summary>
public static class ShopFormat
{
    private static readonly NumberFormatInfo EnglishNumbers = Numbers(",");
    private static readonly NumberFormatInfo RussianNumbers = Numbers("\u00A0");

    public static NumberFormatInfo Culture => Localization.CurrentLanguage == Localization.Russian ? RussianNumbers : EnglishNumbers;

    public static string Number(int value) => value.ToString("#,0", Culture);

    private static NumberFormatInfo Numbers(string groupSeparator)
    {
        var numbers = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        numbers.NumberGroupSeparator = groupSeparator;
        return NumberFormatInfo.ReadOnly(numbers);
    }
}
