using System.Globalization;
using Wyrm.Client.Backend;
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.UI;
using Wyrm.Engine.Input;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Records;

namespace Wyrm.App.Game;

/// <summary>
/// Stands in for the main menu until it is built: shows that the game is joining under the player's name
/// and a "Join" button (or Enter) for the next try after a refused join, which the error window explains.
/// </summary>
internal sealed class JoinWindow : SimpleWindow
{
    private readonly Action<UserJoinAck> _onUserJoinAck;
    private readonly Action<NoConnectionType> _onConnectFailed;
    private readonly Action<int> _onMailCount;

    public JoinWindow()
    {
        // A join that ends without a game (refused, no answer, no server) leaves the menu ready for the next try.
        _onUserJoinAck = ack =>
        {
            if (!ack.IsSuccess)
            {
                ShowReady();
            }
        };
        _onConnectFailed = _ => ShowReady();
        _onMailCount = ShowMailCount;
    }

    /// <summary>The mail button's text, which carries the unseen count.</summary>
    public Text? MailLabel { get; set; }

    public string UserName { get; set; } = AppOptions.DefaultName;

    public Text? Message { get; set; }

    /// <summary>Sends the join request and says so.</summary>
    public void Join()
    {
        SetMessage($"Joining the arena as \"{UserName}\"...");
        _joining = true;
        ServerManager.SendUserJoinRequest(UserName);
    }

    /// <summary>The "Join" button's object, hidden while there is nothing to join.</summary>
    public Wyrm.Engine.SceneGraph.Node? JoinButton { get; set; }

    /// <summary>False while there is no game server to join; the button goes.</summary>
    public bool CanJoin
    {
        get => _canJoin;
        set
        {
            _canJoin = value;
            JoinButton?.SetActive(value);
        }
    }

    private bool _canJoin = true;

    // A join is out: a second press would join twice, with two dragons for one player.
    private bool _joining;

    /// <summary>The equipped dragon on the card, built again whenever the look may have changed.</summary>
    public Wyrm.Client.Customization.DragonPreviewWidget? Preview { get; set; }

    /// <summary>The customization screen in place of the card.</summary>
    public void OnCustomizeClick()
    {
        if (IsShown)
        {
            ScreenServices.PlayButtonSound?.Invoke();
            UIManager.Instance?.ShowCustomizationWindow();
        }
    }

    /// <summary>The shop in place of the card.</summary>
    public void OnShopClick()
    {
        if (IsShown)
        {
            ScreenServices.PlayButtonSound?.Invoke();
            UIManager.Instance?.ShowShopWindow();
        }
    }

    /// <summary>The mail list in place of the card.</summary>
    public void OnMailClick()
    {
        if (IsShown)
        {
            ScreenServices.PlayButtonSound?.Invoke();
            UIManager.Instance?.ShowMailWindow();
        }
    }

    /// <summary>"Mail", or "Mail (N)" while N mails are unseen.</summary>
    public void ShowMailCount(int count)
    {
        if (MailLabel is { } label)
        {
            label.Content = count > 0 ? "Mail (" + count.ToString(CultureInfo.InvariantCulture) + ")" : "Mail";
        }
    }

    public void OnJoinClick()
    {
        if (IsShown && CanJoin && !_joining)
        {
            Join();
        }
    }

    protected override void AfterShow()
    {
        // Back in the menu the game is over: the end-of-game window of a dragon that died before the connection
        // was lost goes too.
        if (UIManager.Instance?.EndGameWindow is SimpleWindow { IsShown: true } endGame)
        {
            endGame.Hide();
        }

        ShowReady();
        RebuildPreview();
        ShowMailCount(MailManager.Instance?.GetNewMailCount() ?? 0);
    }

    private void RebuildPreview()
    {
        if (Preview is { } preview && (UserJoinMenu.NeedUpdateDragonPreview || preview.Body is not { Node.ActiveInHierarchy: true }))
        {
            UserJoinMenu.NeedUpdateDragonPreview = false;
            preview.Init();
        }
    }

    protected override void OnEnable()
    {
        ServerManager.OnUserJoinAckEvent += _onUserJoinAck;
        ServerManager.OnConnectFailed += _onConnectFailed;
        MailManager.OnChangeNewMailCount += _onMailCount;
    }

    protected override void OnDisable()
    {
        ServerManager.OnUserJoinAckEvent -= _onUserJoinAck;
        ServerManager.OnConnectFailed -= _onConnectFailed;
        MailManager.OnChangeNewMailCount -= _onMailCount;
    }

    private void ShowReady()
    {
        _joining = false;
        if (CanJoin)
        {
            SetMessage($"Play as \"{UserName}\"");
        }
    }

    protected override void Start() => RebuildPreview();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            OnJoinClick();
        }
    }

    public void SetMessage(string text)
    {
        if (Message is { } message)
        {
            message.Content = text;
        }
    }
}
