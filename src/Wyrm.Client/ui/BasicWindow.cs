namespace Wyrm.Client.UI;

/// <summary>A window with nothing of its own to do when shown.</summary>
public class BasicWindow : SimpleWindow
{
    protected override void AfterShow()
    {
    }
}
