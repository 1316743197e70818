using System.Globalization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>
/// One row of the live top list: rank, name and score, in bold for the local player's row. Texts are
/// written only when a value changed, and each text is built only when its own value changed, so a
/// leaderboard that repeats itself builds no strings.
/// </summary>
public sealed class TopListRowWidget : Component
{
    /// <summary>Shown while the row's player has no known name.</summary>
    public const string UNKNOWN_NAME = "...";

    /// <summary>Shown for a place the board does not name (the player's own last row below the list).</summary>
    public const string UNKNOWN_RANK = "–";

    private Text? _positionText;
    private Text? _nameText;
    private Text? _scoreText;

    private string _name = string.Empty;
    private uint _userId;
    private uint _score;
    private bool _isUser;
    private int _position;
    private bool _isDirty;

    // The last texts written and what they were built from.
    private TextCache _positionCache;
    private TextCache _nameCache;
    private TextCache _scoreCache;

    public Text? PositionText
    {
        get => _positionText;
        set => _positionText = value;
    }

    public Text? NameText
    {
        get => _nameText;
        set => _nameText = value;
    }

    public Text? ScoreText
    {
        get => _scoreText;
        set => _scoreText = value;
    }

    public uint UserId => _userId;

    public string PlayerName => _name;

    public uint Score => _score;

    public bool IsUser => _isUser;

    public int Position => _position;

    public bool IsDirty => _isDirty;

    /// <summary>Takes one leaderboard entry; a row whose values changed shows "..." until its name is set.</summary>
    public void Init(uint userId, int position, uint score, bool isUser)
    {
        if (_userId != userId)
        {
            _userId = userId;
            _isDirty = true;
        }

        if (_position != position)
        {
            _position = position;
            _isDirty = true;
        }

        if (_score != score)
        {
            _score = score;
            _isDirty = true;
        }

        if (_isUser != isUser)
        {
            _isUser = isUser;
            _isDirty = true;
        }

        if (_isDirty)
        {
            _name = UNKNOWN_NAME;
        }

        Refresh();
    }

    /// <summary>Gives the row its player's name; names of other players are ignored.</summary>
    public void SetName(uint userId, string name)
    {
        if (userId != _userId)
        {
            return;
        }

        if (!string.Equals(_name, name, StringComparison.Ordinal))
        {
            _name = name;
            _isDirty = true;
        }

        Refresh();
    }

    /// <summary>Writes the texts if they are stale.</summary>
    public void Refresh()
    {
        if (!_isDirty)
        {
            return;
        }

        Write(_positionText, ref _positionCache, _position, _position > 0 ? null : UNKNOWN_RANK, _isUser);
        Write(_nameText, ref _nameCache, 0, _name, _isUser);
        Write(_scoreText, ref _scoreCache, _score, null, _isUser);
        _isDirty = false;
    }

    /// <summary>Empties the row.</summary>
    public void Hide()
    {
        _isDirty = true;
        _userId = 0;
        Clear(_positionText, ref _positionCache);
        Clear(_nameText, ref _nameCache);
        Clear(_scoreText, ref _scoreCache);
    }

    private static void Write(Text? text, ref TextCache cache, long number, string? value, bool bold)
    {
        if (text is null)
        {
            return;
        }

        if (cache.Content is null || cache.Number != number || cache.Bold != bold || !ReferenceEquals(cache.Value, value))
        {
            var plain = value ?? number.ToString(CultureInfo.InvariantCulture);
            cache = new TextCache(bold ? "<b>" + plain + "</b>" : plain, number, value, bold);
        }

        text.Content = cache.Content!;
    }

    private static void Clear(Text? text, ref TextCache cache)
    {
        cache = default;
        if (text is not null)
        {
            text.Content = string.Empty;
        }
    }

    private readonly record struct TextCache(string? Content, long Number, string? Value, bool Bold);
}
