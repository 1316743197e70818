using Wyrm.Client.Backend;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.UI;

/// <summary>Every mail received, oldest first; opening it counts them all as seen.</summary>
public sealed class MailWindow : SimpleWindow
{
    // Scene data.
    public Node? _rowContainer;
    public Template? _rowTemplate;

    /// <summary>Optional: shown instead of the rows while there is no mail.</summary>
    public Node? _emptyNote;

    private readonly Action _onEscape;
    private readonly Action<int> _onNewMail;

    public MailWindow()
    {
        _onEscape = BackButtonClick;
        _onNewMail = OnNewMail;
    }

    /// <summary>The rows anew, one per stored mail, in the stored order.</summary>
    public void Refresh()
    {
        if (_rowContainer is not { } rows)
        {
            return;
        }

        for (var i = rows.ChildCount - 1; i >= 0; i--)
        {
            Scene.DestroyImmediate(rows.GetChild(i));
        }

        var mails = MailManager.Instance?.GetMails() ?? [];
        if (_rowTemplate is { } template)
        {
            foreach (var mail in mails)
            {
                template.Instantiate(Scene, rows).GetComponent<MailWidget>()?.Init(mail);
            }
        }

        _emptyNote?.SetActive(mails.Count == 0);
    }

    public void BackButtonClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
        UIManager.Instance?.ShowUserJoinWindow();
    }

    protected override void AfterShow()
    {
        // The mail list takes the main menu's place.
        UIManager.Instance?.UserJoinMenu?.Hide();
        Refresh();
        Log.Info($"Mail opened: {MailManager.Instance?.GetMails().Count ?? 0} mails, {MailManager.Instance?.GetNewMailCount() ?? 0} new");
        MailManager.Instance?.SetNewMailCount(0);
    }

    protected override void OnEnable()
    {
        InputManager.OnEscPressed += _onEscape;
        MailManager.OnChangeNewMailCount += _onNewMail;
    }

    protected override void OnDisable()
    {
        InputManager.OnEscPressed -= _onEscape;
        MailManager.OnChangeNewMailCount -= _onNewMail;
    }

    /// <summary>Mail that arrives while the list is open is listed at once, and so is seen.</summary>
    private void OnNewMail(int count)
    {
        if (count > 0 && IsShown)
        {
            Refresh();
            MailManager.Instance?.SetNewMailCount(0);
        }
    }
}
