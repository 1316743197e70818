/*
 * Builds every value from independent draws of the cryptographic random generator and keeps no
 * record of them, so a caller that needs unique logins must handle repeats.
 */
using System.Security.Cryptography;

namespace Wyrm.Backend.Accounts;

/// <summary>Logins, passwords and friendly display names for generated guest accounts.</summary>
public static class GuestNames
{
    /// <summary>
    /// The longest pairing is 7 + 10 letters, which two spaces and three digits bring to 22; longer
    /// words must stay within 24.
    /// </summary>
    private static readonly string[] Adjectives =
    [
        "Amber", "Ashen", "Blazing", "Bold", "Brave", "Cinder", "Copper", "Crimson", "Dusky", "Emerald", "Fierce", "Frosty",
        "Gilded", "Golden", "Jade", "Lucky", "Misty", "Noble", "Onyx", "Quick", "Ruby", "Sly", "Smoky", "Stormy", "Swift", "Wild",
    ];

    private static readonly string[] Creatures =
    [
        "Wyrm", "Drake", "Wyvern", "Serpent", "Dragon", "Hydra", "Basilisk", "Lindworm", "Naga", "Salamander", "Viper", "Coil",
    ];

    /// <summary>A name such as "Swift Wyrm 417": at most 24 characters.</summary>
    public static string NewDisplayName()
        => $"{Adjectives[RandomNumberGenerator.GetInt32(Adjectives.Length)]} {Creatures[RandomNumberGenerator.GetInt32(Creatures.Length)]} {RandomNumberGenerator.GetInt32(10, 1000)}";

    /// <summary>
    /// 32 possible characters, without l, o, 0 and 1, give 5 bits each, 60 in all.
    /// </summary>
    public static string NewLogin() => "guest-" + RandomText(12, "abcdefghijkmnpqrstuvwxyz23456789");

    public static string NewPassword() => RandomText(24, "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789");

    private static string RandomText(int length, string alphabet)
    {
        // Stack memory, so lengths must stay small.
        Span<char> text = stackalloc char[length];
        for (var i = 0; i < length; i++)
            text[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return new string(text);
    }
}
