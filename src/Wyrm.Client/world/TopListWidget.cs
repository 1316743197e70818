using Wyrm.Client.Net;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.World;

/// <summary>
/// The arena's live top list: a fixed number of rows filled from the server's leaderboard, and a last row
/// for the local player while they are not among them. Names are asked of the game server in one batch
/// for every player whose name is not known yet (those on the board and those the name labels show), at
/// most once a second, and kept for as long as the list is shown. Main thread only: the connection manager
/// raises its events in the fixed step.
/// </summary>
public sealed class TopListWidget : Component
{
    /// <summary>Seconds between two name requests.</summary>
    public const float DOWNLOAD_NAME_INTERVAL = 1.0f;

    private readonly Dictionary<uint, string> _namesDictionary = [];
    private readonly List<uint> _downloadingIDs = [];

    // The snakes the name labels show: their names are wanted whether or not they are on the board.
    private readonly List<uint> _labelIds = [];

    // Every id of the last board, those beyond the rows included.
    private readonly List<uint> _boardIds = [];
    private readonly Action<Leaderboard> _onLeaderboard;
    private readonly Action<UserNames> _onUserNames;
    private TopListRowWidget[] _rows = [];
    private float _downloadTimer;
    private uint _userBoardScore;

    // Since the last request went out; a new wanted id never brings the next one closer than the interval.
    private float _sinceLastRequest = float.PositiveInfinity;
    private uint[] _requestIds = [];

    public TopListWidget()
    {
        _onLeaderboard = OnLeaderboardEvent;
        _onUserNames = OnUserNamesEvent;
    }

    /// <summary>The rows, best first.</summary>
    public TopListRowWidget[] Rows
    {
        get => _rows;
        set => _rows = value ?? [];
    }

    /// <summary>The local player's name, known without asking the server.</summary>
    public string LocalUserName { get; set; } = string.Empty;

    /// <summary>
    /// The last row, for the local player while the board does not put them among the rows (scene setting);
    /// hidden otherwise.
    /// </summary>
    public TopListRowWidget? UserRow { get; set; }

    /// <summary>
    /// The energy the server last reported for the player's snake, or null while there is none (scene
    /// setting): the player's score while the board does not name them.
    /// </summary>
    public Func<int?>? PlayerEnergy { get; set; }

    /// <summary>The local player's place on the last board (1 is the best), or 0 when the board does not name them.</summary>
    public int UserRank { get; private set; }

    /// <summary>
    /// The local player's score: the board's while it names them, else the snake's energy as the server
    /// reported it; null while the player has no snake and is not on the board.
    /// </summary>
    public uint? UserScore => UserRank > 0 ? _userBoardScore : PlayerEnergy?.Invoke() is { } energy ? (uint)Math.Max(0, energy) : null;

    public IReadOnlyDictionary<uint, string> Names => _namesDictionary;

    public IReadOnlyList<uint> DownloadingIDs => _downloadingIDs;

    public float DownloadTimer => _downloadTimer;

    /// <summary>Raised with each name that arrives, after the rows took it (the name labels listen).</summary>
    public event Action<uint, string>? OnNameKnown;

    /// <summary>The cached name of <paramref name="id"/>, when it is known.</summary>
    public bool TryGetName(uint id, out string name) => _namesDictionary.TryGetValue(id, out name!);

    /// <summary>
    /// A name label shows <paramref name="id"/>: its name is wanted until it arrives or the label goes, and
    /// asked for with the next request (no sooner than a second after the last one).
    /// </summary>
    public void WantName(uint id)
    {
        if (!_labelIds.Contains(id))
        {
            _labelIds.Add(id);
        }

        if (!_namesDictionary.ContainsKey(id))
        {
            AddWanted(id);
        }
    }

    /// <summary>The label of <paramref name="id"/> went: its name stays wanted only while it is on the board.</summary>
    public void ReleaseName(uint id)
    {
        if (!_labelIds.Remove(id))
        {
            return;
        }

        var index = _downloadingIDs.IndexOf(id);
        if (index >= 0 && !_boardIds.Contains(id))
        {
            _downloadingIDs.RemoveAt(index);
        }
    }

    /// <summary>Fills the rows from a leaderboard, asks for the names it does not know, forgets ids that left it.</summary>
    public void OnLeaderboardEvent(Leaderboard leaderboard)
    {
        var entries = leaderboard.Rows;
        var received = entries?.Count ?? 0;
        var userId = ServerManager.UserId;

        // A new game gives the player a new snake id; their name is still known without asking.
        if (userId != 0)
        {
            _namesDictionary.TryAdd(userId, LocalUserName);
        }

        for (var j = 0; j < _rows.Length; j++)
        {
            var row = _rows[j];
            if (row is null)
            {
                continue;
            }

            if (j >= received)
            {
                row.Hide();
                continue;
            }

            var entry = entries![j];
            row.Init(entry.UserId, j + 1, entry.Score, entry.UserId == userId);
            if (_namesDictionary.TryGetValue(entry.UserId, out var name))
            {
                row.SetName(entry.UserId, name);
            }
            else
            {
                AddWanted(entry.UserId);
            }
        }

        // The player's place, wherever the board names them.
        _boardIds.Clear();
        UserRank = 0;
        for (var j = 0; j < received; j++)
        {
            var entry = entries![j];
            _boardIds.Add(entry.UserId);
            if (entry.UserId == userId && userId != 0 && UserRank == 0)
            {
                UserRank = j + 1;
                _userBoardScore = entry.Score;
            }
        }

        RemoveOldIds(leaderboard);
        RefreshUserRow();
    }

    /// <summary>Stores the names that arrived and gives each to the row of its player.</summary>
    public void OnUserNamesEvent(UserNames userNames)
    {
        var names = userNames?.Names;
        if (names is null)
        {
            return;
        }

        foreach (var userName in names)
        {
            if (userName?.Name is not { } name)
            {
                // Left wanted: asked for again with the next request.
                Log.Warning("[TopListWidget] a user name without a name for id " + (userName?.ClientId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(none)") + " is ignored");
                continue;
            }

            _namesDictionary[userName.ClientId] = name;
            _downloadingIDs.Remove(userName.ClientId);
            foreach (var row in _rows)
            {
                row?.SetName(userName.ClientId, name);
            }

            OnNameKnown?.Invoke(userName.ClientId, name);
        }
    }

    /// <summary>Drops from the wanted list every id that is neither on <paramref name="leaderboard"/> nor shown by a name label.</summary>
    public void RemoveOldIds(Leaderboard leaderboard)
    {
        var entries = leaderboard.Rows;
        for (var i = _downloadingIDs.Count - 1; i >= 0; i--)
        {
            var id = _downloadingIDs[i];
            if (!Contains(entries, id) && !_labelIds.Contains(id))
            {
                _downloadingIDs.RemoveAt(i);
            }
        }
    }

    private static bool Contains(List<LeaderboardRow>? entries, uint id)
    {
        if (entries is not null)
        {
            foreach (var entry in entries)
            {
                if (entry.UserId == id)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Shows the last row while the player has a score and is not among the rows: their place when the board
    /// names it further down, "–" when it does not.
    /// </summary>
    private void RefreshUserRow()
    {
        if (UserRow is not { } row)
        {
            return;
        }

        var userId = ServerManager.UserId;
        var listed = UserRank > 0 && UserRank <= _rows.Length;
        if (listed || userId == 0 || UserScore is not { } score)
        {
            if (row.UserId != 0)
            {
                row.Hide();
            }

            return;
        }

        row.Init(userId, UserRank, score, true);
        _namesDictionary.TryAdd(userId, LocalUserName);
        row.SetName(userId, _namesDictionary[userId]);
    }

    // A new wanted id never brings the next request closer than the interval after the last one.
    private void AddWanted(uint id)
    {
        if (!_downloadingIDs.Contains(id))
        {
            _downloadingIDs.Add(id);
            _downloadTimer = MathF.Max(0f, DOWNLOAD_NAME_INTERVAL - _sinceLastRequest);
        }
    }

    protected override void OnEnable()
    {
        ServerManager.OnLeaderboardEvent += _onLeaderboard;
        ServerManager.OnUserNamesEvent += _onUserNames;

        // Names live only while the list is shown.
        _namesDictionary.Clear();
        _namesDictionary[ServerManager.UserId] = LocalUserName;
        _downloadingIDs.Clear();
        _boardIds.Clear();
        UserRank = 0;

        // Labels still shown want their names again.
        foreach (var id in _labelIds)
        {
            if (!_namesDictionary.ContainsKey(id))
            {
                AddWanted(id);
            }
        }
    }

    protected override void OnDisable()
    {
        ServerManager.OnLeaderboardEvent -= _onLeaderboard;
        ServerManager.OnUserNamesEvent -= _onUserNames;
    }

    protected override void Update()
    {
        // The player's energy moves between boards: the last row follows it (texts change only with it).
        RefreshUserRow();
        _sinceLastRequest += Time.DeltaTime;
        _downloadTimer -= Time.DeltaTime;
        if (_downloadTimer > 0f)
        {
            return;
        }

        _downloadTimer = DOWNLOAD_NAME_INTERVAL;
        if (_downloadingIDs.Count == 0)
        {
            return;
        }

        if (_requestIds.Length != _downloadingIDs.Count)
        {
            _requestIds = new uint[_downloadingIDs.Count];
        }

        _downloadingIDs.CopyTo(_requestIds);
        _sinceLastRequest = 0f;

        // The request is encoded before the call returns, so the id array is reused.
        ServerManager.SendUserNamesRequest(_requestIds);
    }
}
