namespace Wyrm.Client.Customization;

/// <summary>One body type of the body type tab: a section of that type over the button, which reports the type.</summary>
public sealed class BodyTypeButtonWidget : ModelButtonWidget
{
}
