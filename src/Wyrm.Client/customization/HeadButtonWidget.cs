namespace Wyrm.Client.Customization;

/// <summary>One head of the head tab: the head's model over the button, which reports the head's index.</summary>
public sealed class HeadButtonWidget : ModelButtonWidget
{
}
