using System.Globalization;
using Wyrm.Engine.Localization;

namespace Wyrm.Client.Backend;

/// <summary>
/// A price as a store shows it: the amount with its currency's sign, in the manner of the game's language
/// ("$0.99" in English, "0,99 $" in Russian). The app runs without culture data, so the few currencies the
/// shop uses are known here; any other one is written with its code.
/// </summary>
public static class StorePrice
{
    private static readonly Dictionary<string, (string Sign, int Decimals)> Currencies = new(StringComparer.OrdinalIgnoreCase)
    {
        ["USD"] = ("$", 2),
        ["EUR"] = ("€", 2),
        ["GBP"] = ("£", 2),
        ["RUB"] = ("₽", 2),
        ["JPY"] = ("¥", 0),
    };

    /// <summary>The text of <paramref name="amount"/> whole units of <paramref name="currency"/> (an ISO code, or none).</summary>
    public static string Format(decimal amount, string? currency, string language)
    {
        var code = currency?.Trim() ?? string.Empty;
        var (sign, decimals) = Currencies.TryGetValue(code, out var known) ? known : (code.ToUpperInvariant(), 2);
        var russian = language == Localization.Russian;
        var number = amount.ToString("N" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        if (russian)
        {
            // Russian groups thousands with a space and writes the decimal comma, the sign after the amount.
            number = number.Replace(",", " ", StringComparison.Ordinal).Replace('.', ',');
            return sign.Length == 0 ? number : number + " " + sign;
        }

        if (sign.Length == 0)
        {
            return number;
        }

        return known.Sign is not null ? sign + number : number + " " + sign;
    }
}
