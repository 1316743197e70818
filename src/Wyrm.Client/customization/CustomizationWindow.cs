using Wyrm.Client.UI;

namespace Wyrm.Client.Customization;

/// <summary>
/// The screen on which the player shapes the dragon and manages presets: the editor page (the dragon laid out
/// flat over the head, body type, colours and gradients tabs) and the preset page.
/// </summary>
public sealed partial class CustomizationWindow : SimpleWindow
{
    /// <summary>Recolours the shown sections (and the tail) from the edited preset, by colour or by gradient.</summary>
    public void RefreshColors()
    {
    }

    /// <summary>Marks the edits as something to keep: the apply button shows and closing asks first.</summary>
    public void EnableApplyButton()
    {
    }
}
