using System.Globalization;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Localization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;
using Wyrm.Protocol.Rules;

namespace Wyrm.Client.UI;

/// <summary>
/// The player's own standing, always on the play screen: the score (the board's while it names the player,
/// else the snake's energy as the server reported it), the place on the board ("–" while the board does
/// not name it) and the boost left, in seconds of boosting before the energy or the length runs out. Each
/// text is written only when its value changed, and made once per value: energy goes up and down in play,
/// so the same few texts come back again and again.
/// </summary>
public sealed class PlayerStandingView : Component
{
    public const string SCORE_KEY = "PlayGameWindow.Score";
    public const string RANK_KEY = "PlayGameWindow.Rank";
    public const string BOOST_LEFT_KEY = "PlayGameWindow.BoostLeft";

    /// <summary>The boost button's own word, shown with <see cref="UNKNOWN"/> while there is no snake.</summary>
    public const string BOOST_KEY = "PlayGameWindow.Boost";

    /// <summary>Shown for a value not known yet: no snake, or a place the board does not name.</summary>
    public const string UNKNOWN = "–";

    // Past this many values a cache starts again: a long game must not keep every score it ever showed.
    private const int MAX_CACHED_TEXTS = 1024;

    private readonly Dictionary<long, string> _scoreTexts = [];
    private readonly Dictionary<int, string> _rankTexts = [];
    private readonly Dictionary<int, string> _boostTexts = [];
    private string? _scoreFormat;
    private string? _rankFormat;
    private string? _boostFormat;
    private long _score = -2;
    private int _rank = -2;
    private int _boostTenths = -2;
    private ArenaRules _rules;
    private int _leastBoostEnergy = -1;
    private bool _rulesKnown;

    /// <summary>Where the score and the place come from (scene setting).</summary>
    public TopListWidget? TopList { get; set; }

    public Text? ScoreText { get; set; }

    public Text? RankText { get; set; }

    public Text? BoostText { get; set; }

    /// <summary>
    /// Boosted server frames left to a snake of <paramref name="energy"/>: a boosted frame costs the boost
    /// cost, and boosting stops below the least energy that may boost (enough for the cost, and long enough).
    /// </summary>
    public static int BoostFramesLeft(ArenaRules rules, int energy) => BoostFramesLeft(rules, energy, LeastBoostEnergy(rules));

    /// <summary>The least energy that may boost under <paramref name="rules"/>, or −1 when none may.</summary>
    public static int LeastBoostEnergy(ArenaRules rules)
    {
        // May-boost grows with energy (the length never falls as energy grows): the first energy that may.
        if (!rules.CanBoost(true, int.MaxValue))
        {
            return -1;
        }

        var low = 0;
        var high = int.MaxValue;
        while (low < high)
        {
            var mid = low + ((high - low) / 2);
            if (rules.CanBoost(true, mid))
            {
                high = mid;
            }
            else
            {
                low = mid + 1;
            }
        }

        return low;
    }

    /// <summary>The standing's texts for <paramref name="score"/>, <paramref name="rank"/> (0: not named) and the boost's tenths of a second (null: no snake).</summary>
    public static (string Score, string Rank, string Boost) Texts(uint? score, int rank, int? boostTenths) => (
        Format(Localization.Get(SCORE_KEY), score is { } s ? s.ToString(CultureInfo.InvariantCulture) : UNKNOWN),
        Format(Localization.Get(RANK_KEY), rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : UNKNOWN),
        BoostLine(Localization.Get(BOOST_LEFT_KEY), boostTenths ?? -1));

    protected override void LateUpdate() => Refresh();

    /// <summary>Reads the standing and rewrites the texts whose value changed.</summary>
    public void Refresh()
    {
        var scoreFormat = Localization.Get(SCORE_KEY);
        var rankFormat = Localization.Get(RANK_KEY);
        var boostFormat = Localization.Get(BOOST_LEFT_KEY);
        if (!ReferenceEquals(scoreFormat, _scoreFormat) || !ReferenceEquals(rankFormat, _rankFormat) || !ReferenceEquals(boostFormat, _boostFormat))
        {
            // Another language: every text again.
            _scoreFormat = scoreFormat;
            _rankFormat = rankFormat;
            _boostFormat = boostFormat;
            _scoreTexts.Clear();
            _rankTexts.Clear();
            _boostTexts.Clear();
            _score = _rank = _boostTenths = -2;
        }

        long score = TopList?.UserScore is { } s ? s : -1;
        if (score != _score)
        {
            _score = score;
            Write(ScoreText, Cached(_scoreTexts, score, scoreFormat, static (f, v) => Format(f, v >= 0 ? v.ToString(CultureInfo.InvariantCulture) : UNKNOWN)));
        }

        var rank = TopList?.UserRank ?? 0;
        if (rank != _rank)
        {
            _rank = rank;
            Write(RankText, Cached(_rankTexts, rank, rankFormat, static (f, v) => Format(f, v > 0 ? v.ToString(CultureInfo.InvariantCulture) : UNKNOWN)));
        }

        var tenths = BoostTenths();
        if (tenths != _boostTenths)
        {
            _boostTenths = tenths;
            Write(BoostText, Cached(_boostTexts, tenths, boostFormat, BoostLine));
        }
    }

    /// <summary>Tenths of a second of boost the player's snake has left, or −1 without a snake.</summary>
    private int BoostTenths()
    {
        if (SnakeManager.GetPlayerSnake() is not { } player || player._body is not { } body)
        {
            return -1;
        }

        var rules = body.Rules;
        if (!_rulesKnown || rules != _rules)
        {
            _rules = rules;
            _rulesKnown = true;
            _leastBoostEnergy = LeastBoostEnergy(rules);
        }

        var frames = BoostFramesLeft(rules, body.GetEnergy(), _leastBoostEnergy);
        var seconds = frames * (double)body._config.ServerFrameDurationSec;
        return (int)Math.Min(99999, Math.Floor(seconds * 10d));
    }

    private static int BoostFramesLeft(ArenaRules rules, int energy, int least)
    {
        if (least < 0 || energy < least)
        {
            return 0;
        }

        var cost = rules.BoostPerFrameEnergyCost;
        if (cost == 0)
        {
            // A free boost never runs out; shown as the most the text holds.
            return int.MaxValue;
        }

        return (int)Math.Min(int.MaxValue, ((ulong)(energy - least) / cost) + 1);
    }

    private static string Cached<T>(Dictionary<T, string> cache, T value, string format, Func<string, T, string> make)
        where T : notnull
    {
        if (!cache.TryGetValue(value, out var text))
        {
            if (cache.Count >= MAX_CACHED_TEXTS)
            {
                cache.Clear();
            }

            text = make(format, value);
            cache[value] = text;
        }

        return text;
    }

    private static string BoostLine(string format, int tenths) =>
        tenths >= 0 ? Format(format, Seconds(tenths)) : Localization.Get(BOOST_KEY) + " " + UNKNOWN;

    private static string Seconds(int tenths) => (tenths / 10d).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Format(string format, string value) => string.Format(CultureInfo.InvariantCulture, format, value);

    private static void Write(Text? text, string content)
    {
        if (text is not null)
        {
            text.Content = content;
        }
    }
}
