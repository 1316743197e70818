using Wyrm.Client.Backend;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The palette the client starts with until the backend sends its own ("user/colors"): twelve colours
/// under ids 1 to 12, the ids the local server's bots pick from. The default preset's red and blue are
/// among them, so a default preset can be saved.
/// </summary>
public static class DefaultPalette
{
    /// <summary>Highest colour id of the palette; ids run from 1 to this.</summary>
    public const int COLOR_COUNT = 12;

    private static readonly (string Name, string Rgb)[] Entries =
    [
        ("Red", "#FF0000"),
        ("Blue", "#0000FF"),
        ("Ember", "#FF7A1A"),
        ("Gold", "#FFD23F"),
        ("Lime", "#8BE04E"),
        ("Jade", "#1FB57A"),
        ("Teal", "#1EC8D0"),
        ("Sky", "#4FA8FF"),
        ("Violet", "#8A5CFF"),
        ("Magenta", "#E14BD8"),
        ("Rose", "#FF6F91"),
        ("Bone", "#F2EBDD"),
    ];

    /// <summary>The palette as backend colour records, a fresh array each call.</summary>
    public static PresetDataColorServer[] Colors() =>
        [.. Entries.Select((e, i) => new PresetDataColorServer { id = i + 1, name = e.Name, rgb = e.Rgb, price = 0, is_purchased = true })];
}
