using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Client.Backend;

namespace Wyrm.Client.Customization;

/// <summary>
/// The body type tab: one button per section template of the registry, in order, showing that section in the
/// default colour, turned sideways, at the template's own customization scale and centre.
/// </summary>
public sealed class BodyTypeEditorWidget : ModelButtonRow<BodyTypeButtonWidget>
{
    protected override (float Scale, Vector3 Offset) Prepare(SnakeBodyBehaviour model)
    {
        model.ModelActivation(true);
        model.SetColor(UserSettings.GetDefaultColor());
        var offset = model.GetCustomizationOffset();
        return (model.GetCustomizationScale(), new Vector3(offset.X, 0f, offset.Y));
    }
}
