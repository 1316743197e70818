using Wyrm.Client.Net;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.World;

/// <summary>
/// The arena's live top list: a fixed number of rows filled from the server's leaderboard. Names are
/// asked of the game server in one batch for every player whose name is not known yet, at most once a
/// second, and kept for as long as the list is shown. Main thread only: the connection manager raises
/// its events in the fixed step.
/// </summary>
public sealed class TopListWidget : Component
{
    /// <summary>Seconds between two name requests.</summary>
    public const float DOWNLOAD_NAME_INTERVAL = 1.0f;

    private readonly Dictionary<uint, string> _namesDictionary = [];
    private readonly List<uint> _downloadingIDs = [];
    private readonly Action<Leaderboard> _onLeaderboard;
    private readonly Action<UserNames> _onUserNames;
    private TopListRowWidget[] _rows = [];
    private float _downloadTimer;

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

    public IReadOnlyDictionary<uint, string> Names => _namesDictionary;

    public IReadOnlyList<uint> DownloadingIDs => _downloadingIDs;

    public float DownloadTimer => _downloadTimer;

    /// <summary>Fills the rows from a leaderboard, asks for the names it does not know, forgets ids that left it.</summary>
    public void OnLeaderboardEvent(Leaderboard leaderboard)
    {
        var entries = leaderboard.Rows;
        var received = entries?.Count ?? 0;
        var userId = ServerManager.UserId;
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
            else if (!_downloadingIDs.Contains(entry.UserId))
            {
                _downloadingIDs.Add(entry.UserId);
                _downloadTimer = MathF.Max(0f, DOWNLOAD_NAME_INTERVAL - _sinceLastRequest);
            }
        }

        RemoveOldIds(leaderboard);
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
        }
    }

    /// <summary>Drops from the wanted list every id that is not on <paramref name="leaderboard"/>.</summary>
    public void RemoveOldIds(Leaderboard leaderboard)
    {
        var entries = leaderboard.Rows;
        for (var i = _downloadingIDs.Count - 1; i >= 0; i--)
        {
            var id = _downloadingIDs[i];
            var onBoard = false;
            if (entries is not null)
            {
                foreach (var entry in entries)
                {
                    if (entry.UserId == id)
                    {
                        onBoard = true;
                        break;
                    }
                }
            }

            if (!onBoard)
            {
                _downloadingIDs.RemoveAt(i);
            }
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
    }

    protected override void OnDisable()
    {
        ServerManager.OnLeaderboardEvent -= _onLeaderboard;
        ServerManager.OnUserNamesEvent -= _onUserNames;
    }

    protected override void Update()
    {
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
