using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.UI;

/// <summary>
/// Follows one game for the end-of-game window: the player's last score, the best place on the board and
/// the time since the join was accepted. The player's death freezes the record, and the best score kept in
/// the preferences is raised to it; the next accepted join starts a new record. On an always-active node.
/// </summary>
public sealed class GameRecordTracker : Component
{
    /// <summary>The preference that keeps the best score of every game played here.</summary>
    public const string BEST_SCORE_PREF = "best_score";

    private readonly Action<UserJoinAck> _onUserJoinAck;
    private readonly Action<UserDie> _onEndGame;
    private bool _playing;
    private double _startedAt;

    public GameRecordTracker()
    {
        _onUserJoinAck = OnUserJoinAck;
        _onEndGame = _ => End();
    }

    /// <summary>Where the score and the place come from (scene setting).</summary>
    public TopListWidget? TopList { get; set; }

    /// <summary>The player's last known score in this game, or −1 before any.</summary>
    public long Score { get; private set; } = -1;

    /// <summary>The best place reached on the board (1 is first), or 0 when the board never named the player.</summary>
    public int BestRank { get; private set; }

    /// <summary>Seconds from the accepted join to the death (or to now while playing).</summary>
    public double SecondsAlive { get; private set; }

    /// <summary>The best score of every game, this one included.</summary>
    public long BestScore => Math.Max(Score, Preferences.Current?.GetInt(BEST_SCORE_PREF, 0) ?? 0);

    /// <summary>The game is over: the record stops and the best score is kept.</summary>
    public void End()
    {
        if (!_playing)
        {
            return;
        }

        Sample();
        _playing = false;
        if (Preferences.Current is { } prefs && Score > prefs.GetInt(BEST_SCORE_PREF, 0))
        {
            prefs.SetInt(BEST_SCORE_PREF, (int)Math.Min(int.MaxValue, Score));
        }
    }

    protected override void Awake()
    {
        ServerManager.OnUserJoinAckEvent += _onUserJoinAck;
        ServerManager.OnEndGameEvent += _onEndGame;
    }

    protected override void OnDestroy()
    {
        ServerManager.OnUserJoinAckEvent -= _onUserJoinAck;
        ServerManager.OnEndGameEvent -= _onEndGame;
    }

    protected override void LateUpdate()
    {
        if (_playing)
        {
            Sample();
        }
    }

    private void OnUserJoinAck(UserJoinAck ack)
    {
        if (!ack.IsSuccess)
        {
            return;
        }

        _playing = true;
        _startedAt = Time.GameTime;
        Score = -1;
        BestRank = 0;
        SecondsAlive = 0;
    }

    private void Sample()
    {
        SecondsAlive = Time.GameTime - _startedAt;

        // The board forgets the player once the dragon is gone: only a living dragon's standing counts.
        if (SnakeManager.GetPlayerSnake() is null || TopList is not { } list)
        {
            return;
        }

        if (list.UserScore is { } score)
        {
            Score = score;
        }

        if (list.UserRank > 0 && (BestRank == 0 || list.UserRank < BestRank))
        {
            BestRank = list.UserRank;
        }
    }
}
