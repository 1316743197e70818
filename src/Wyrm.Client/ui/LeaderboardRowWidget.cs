using System.Globalization;
using Wyrm.Client.Backend;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>One player on the leaderboard: place (counted from 1), name and score.</summary>
public sealed class LeaderboardRowWidget : Component
{
    private Text? _position;
    private Text? _name;
    private Text? _score;
    private Image? _avatar;
    private LeaderboardMainMenuData? _leaderboardData;

    public Text? PositionText { get => _position; set => _position = value; }

    public Text? NameText { get => _name; set => _name = value; }

    public Text? ScoreText { get => _score; set => _score = value; }

    /// <summary>The player's picture; the backend's rows carry none, so it stays as the template made it.</summary>
    public Image? Avatar { get => _avatar; set => _avatar = value; }

    public LeaderboardMainMenuData? LeaderboardData => _leaderboardData;

    public void Init(LeaderboardMainMenuData leaderboardData)
    {
        _leaderboardData = leaderboardData;
        Refresh();
    }

    public void Refresh()
    {
        if (_leaderboardData is not { } data)
        {
            return;
        }

        if (_position is { } position)
        {
            position.Content = ((long)data.position + 1).ToString(CultureInfo.InvariantCulture);
        }

        if (_name is { } name)
        {
            // A name is the player's own choice: shown as plain text.
            name.RichText = false;
            name.Content = data.name ?? string.Empty;
        }

        if (_score is { } score)
        {
            score.Content = data.scores.ToString(CultureInfo.InvariantCulture);
        }
    }
}
