using Wyrm.Client.Backend;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>One row of the mail list: the message and its date as the backend wrote it.</summary>
public sealed class MailWidget : Component
{
    // Scene data.
    public Text? _message;
    public Text? _date;

    private MailData? _mailData;

    public MailData? Mail => _mailData;

    public void Init(MailData mailData)
    {
        _mailData = mailData;
        Refresh();
    }

    public void Refresh()
    {
        if (_message is { } message)
        {
            message.Content = _mailData?.Message ?? string.Empty;
        }

        if (_date is { } date)
        {
            date.Content = _mailData?.Date ?? string.Empty;
        }
    }
}
