using Wyrm.Client.Customization;
using Wyrm.Client.SceneData;
using Wyrm.Engine.Rendering;
using Wyrm.LocalServer.Arena;

namespace Wyrm.EndToEnd.Tests;

/// <summary>The client's built-in palette and the local server's bots name colours by the same ids.</summary>
public sealed class PaletteAgreementTests
{
    [Fact]
    public void EveryColourABotCanPick_IsAReadableColourOfTheBuiltInPalette()
    {
        var palette = DefaultPalette.Colors().ToDictionary(c => c.id, c => c.rgb);
        var botColours = new ArenaOptions().BotColorCount;

        Assert.Equal(DefaultPalette.COLOR_COUNT, botColours);
        for (var id = 1; id <= botColours; id++)
        {
            Assert.True(palette.TryGetValue(id, out var rgb), $"colour id {id} is not in the palette");
            Assert.True(HtmlColor.TryParse(rgb, out _), $"colour id {id} has an unreadable rgb \"{rgb}\"");
        }

        Assert.Equal(palette.Count, palette.Values.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void DefaultPresetColours_ArePaletteColours()
    {
        // A default preset can only be saved when its red and blue have palette ids.
        var colours = DefaultPalette.Colors().Select(c => HtmlColor.TryParse(c.rgb, out var colour) ? colour : default).ToArray();

        Assert.Contains(ColorManager.DefaultColor, colours);
        Assert.Contains(new Color(0f, 0f, 1f, 1f), colours);
    }
}
