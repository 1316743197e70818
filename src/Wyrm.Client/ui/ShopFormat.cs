using System.Globalization;
using Wyrm.Engine.Localization;

namespace Wyrm.Client.UI;

/// <summary>Prices and amounts as the player's language writes numbers: thousands grouped as its culture groups them.</summary>
public static class ShopFormat
{
    private static readonly CultureInfo EnglishCulture = CultureInfo.GetCultureInfo("en-US");
    private static readonly CultureInfo RussianCulture = CultureInfo.GetCultureInfo("ru-RU");

    public static CultureInfo Culture => Localization.CurrentLanguage == Localization.Russian ? RussianCulture : EnglishCulture;

    public static string Number(int value) => value.ToString("#,0", Culture);
}
