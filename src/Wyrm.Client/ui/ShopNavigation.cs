namespace Wyrm.Client.UI;

/// <summary>One section tab of the shop: its text and the horizontal scroll position (0 to 1) that shows its section.</summary>
public sealed class ShopNavigation
{
    public ShopNavigation(string name, float position)
    {
        Name = name;
        Position = position;
    }

    /// <summary>The tab's text, or the localisation key of it.</summary>
    public string Name { get; }

    /// <summary>Set by the scene once its sections are laid out.</summary>
    public float Position { get; set; }
}
