using Wyrm.Engine.Localization;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>One tab of the shop's tab bar: shows the tab's name, white or in the highlight colour.</summary>
public sealed class ShopNavigationWidget : Component
{
    // Scene data.
    public Text? _name;
    public Color _selectedColor = Color.FromBytes(255, 196, 64);

    /// <summary>Optional: a bar under the name, shown while the tab is highlighted.</summary>
    public Node? _underline;

    private ShopNavigation? _shopNavigation;
    private Action<ShopNavigation>? _onClick;

    public ShopNavigation? Navigation => _shopNavigation;

    public bool IsSelected { get; private set; }

    public void Init(ShopNavigation tab, Action<ShopNavigation> onClick)
    {
        _shopNavigation = tab;
        _onClick = onClick;
        if (_name is { } name)
        {
            // A name that is a key of the text tables follows the language; any other shows as written.
            if (name.Node.GetComponent<LocalizedText>() is { } localized && Localization.TryGet(tab.Name, out _))
            {
                localized.Key = tab.Name;
            }
            else
            {
                name.Content = tab.Name;
            }
        }

        SetSelected(false);
    }

    public void OnClick()
    {
        if (_shopNavigation is { } tab)
        {
            _onClick?.Invoke(tab);
        }
    }

    public void SetSelected(bool status)
    {
        IsSelected = status;
        if (_name is { } name)
        {
            name.Color = status ? _selectedColor : Color.White;
        }

        _underline?.SetActive(status);
    }
}
