using System.Globalization;
using System.Text.Json;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Backend;

/// <summary>
/// The user's mail: after every sign-in asks the backend for the mails newer than the last one held, keeps
/// every mail ever received in the preference store and counts the ones not yet seen in the mail window.
/// Mails are only ever added. One per app, in <see cref="Instance"/>; main thread.
/// </summary>
public sealed class MailManager : Component
{
    public const string MAIL_IDS_PREF = "mail_ids_pref";
    public const string MAIL_MESSAGE_PREF = "mail_message_pref";
    public const string MAIL_DATE_PREF = "mail_date_pref";
    public const string MAIL_LAST_ID_PREF = "mail_last_id_pref";
    public const string MAIL_NEW_COUNT_PREF = "mail_new_count_pref";

    private readonly List<MailData> _mails = [];
    private readonly Action _getNewMail;
    private readonly Action<string> _parseMailData;
    private int _lastId;
    private int _newMailCount;
    private bool _subscribed;

    public MailManager()
    {
        _getNewMail = GetNewMail;
        _parseMailData = ParseMailData;
    }

    public static MailManager? Instance { get; private set; }

    /// <summary>Raised with the unseen count when it is set, and when new mail has arrived.</summary>
    public static event Action<int>? OnChangeNewMailCount;

    private static Preferences? Prefs => Preferences.Current;

    /// <summary>Every stored mail, oldest first.</summary>
    public IReadOnlyList<MailData> GetMails() => _mails;

    public int GetNewMailCount() => _newMailCount;

    /// <summary>Asks the backend for the mails after the highest id held.</summary>
    public void GetNewMail()
    {
        _lastId = Prefs?.GetInt(MAIL_LAST_ID_PREF) ?? 0;
        ServerAPI.GetMail(_lastId, _parseMailData);
    }

    public void SetNewMailCount(int count)
    {
        _newMailCount = count;
        OnChangeNewMailCount?.Invoke(count);
        SaveNewMailCount();
        Prefs?.Save();
    }

    public void ResetNewMailCount() => SetNewMailCount(0);

    /// <summary>The stored mails, in the stored order, and the unseen count.</summary>
    public void LocalLoadMails()
    {
        _mails.Clear();
        foreach (var id in LoadIds())
        {
            _mails.Add(LoadMail(id));
        }

        _newMailCount = Prefs?.GetInt(MAIL_NEW_COUNT_PREF) ?? 0;
        _lastId = Prefs?.GetInt(MAIL_LAST_ID_PREF) ?? 0;
    }

    /// <summary>Takes the backend's answer: every mail in it is new and goes to the end of the list.</summary>
    public void ParseMailData(string json)
    {
        MailData[]? mails;
        try
        {
            mails = JsonSerializer.Deserialize<MailData[]>(json);
        }
        catch (JsonException ex)
        {
            Log.Error("[MailManager] mails not read: " + ex.Message);
            return;
        }

        if (mails is null || mails.Length == 0)
        {
            return;
        }

        foreach (var mail in mails)
        {
            SaveMail(mail);
            _lastId = Math.Max(_lastId, mail.Id);
            _mails.Add(mail);
        }

        SaveAllIds();
        Prefs?.SetInt(MAIL_LAST_ID_PREF, _lastId);
        _newMailCount += mails.Length;
        SaveNewMailCount();
        Prefs?.Save();

        // The menu's badge shows new mail at once, not at its next showing.
        OnChangeNewMailCount?.Invoke(_newMailCount);
    }

    public void SaveNewMailCount() => Prefs?.SetInt(MAIL_NEW_COUNT_PREF, _newMailCount);

    public void SaveMail(MailData mailData)
    {
        ArgumentNullException.ThrowIfNull(mailData);
        var id = mailData.Id.ToString(CultureInfo.InvariantCulture);
        Prefs?.SetString(MAIL_MESSAGE_PREF + id, mailData.Message ?? string.Empty);
        Prefs?.SetString(MAIL_DATE_PREF + id, mailData.Date ?? string.Empty);
    }

    public MailData LoadMail(int id)
    {
        var key = id.ToString(CultureInfo.InvariantCulture);
        return new MailData
        {
            Id = id,
            Message = Prefs?.GetString(MAIL_MESSAGE_PREF + key) ?? string.Empty,
            Date = Prefs?.GetString(MAIL_DATE_PREF + key) ?? string.Empty,
        };
    }

    public void SaveAllIds() => Prefs?.SetString(MAIL_IDS_PREF, JsonSerializer.Serialize(_mails.Select(m => m.Id).ToArray()));

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        LocalLoadMails();
        if (!_subscribed)
        {
            _subscribed = true;
            ServerAPI.OnLoadComplete += _getNewMail;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            ServerAPI.OnLoadComplete -= _getNewMail;
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Forgets the process-wide state; for tests.</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        OnChangeNewMailCount = null;
    }

    private static int[] LoadIds()
    {
        var text = Prefs?.GetString(MAIL_IDS_PREF, "[]") ?? "[]";
        try
        {
            return JsonSerializer.Deserialize<int[]>(text) ?? [];
        }
        catch (JsonException ex)
        {
            Log.Error("[MailManager] stored mail ids not read: " + ex.Message);
            return [];
        }
    }
}
