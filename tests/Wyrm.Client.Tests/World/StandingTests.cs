using Wyrm.Client.Tests.Net;
using Wyrm.Client.UI;
using Wyrm.Client.World;
using Wyrm.Protocol.Rules;
using static Wyrm.Client.Tests.World.JoinedHud;

namespace Wyrm.Client.Tests.World;

/// <summary>The player's own standing: the top list's last row for a player outside it, and the boost left.</summary>
public sealed class StandingTests
{
    [Fact]
    public async Task OutsideTheTopTen_TheListKeepsALastRowForThePlayer()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var hud = await JoinAsync(peer);
        int? energy = 1234;
        hud.TopList.PlayerEnergy = () => energy;
        var row = hud.TopList.UserRow!;
        var panel = hud.TopList.Node.GetComponent<TopListPanel>()!;
        var others = Enumerable.Range(1, 10).Select(i => ((uint)(100 + i), (uint)(5000 - i))).ToArray();

        // On the board: no last row; the board's place and score.
        hud.Deliver(Leaderboard((9, 300), (Me, 200)));
        Assert.Equal(0u, row.UserId);
        Assert.Equal((2, 200u), (hud.TopList.UserRank, hud.TopList.UserScore));
        Assert.False(panel.Separator!.Node.ActiveSelf);

        // Named by the board further down than the rows: that place and the board's score.
        hud.Deliver(Leaderboard([.. others, (Me, 1500)]));
        Assert.Equal(["<b>11</b>", "<b>Tester</b>", "<b>1500</b>"], Texts(row));
        Assert.Equal((11, 1500u), (hud.TopList.UserRank, hud.TopList.UserScore));

        // Not named: no place, and the snake's energy as the server reported it, followed between boards.
        hud.Deliver(Leaderboard(others));
        Assert.Equal(["<b>–</b>", "<b>Tester</b>", "<b>1234</b>"], Texts(row));
        Assert.Equal((0, 1234u), (hud.TopList.UserRank, hud.TopList.UserScore));
        energy = 1300;
        hud.Steps(1);
        Assert.Equal("<b>1300</b>", row.ScoreText!.Content);
        Assert.All(hud.TopList.Rows, r => Assert.False(r.IsUser));

        // The backdrop takes the row past a gap, with the band behind it.
        panel.Fit();
        var rowHeight = HudTemplates.TOP_LIST_ROW_HEIGHT;
        Assert.Equal((11 * rowHeight) + HudTemplates.TOP_LIST_PADDING + HudTemplates.TOP_LIST_USER_GAP, panel.Panel!.SizeDelta.Y);
        Assert.True(panel.Separator.Node.ActiveSelf);
        Assert.Equal(row.Node.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition, panel.UserBand!.AnchoredPosition);

        // A short board pulls the row up under its last entry.
        hud.Deliver(Leaderboard((9, 300), (3, 250)));
        panel.Fit();
        Assert.Equal(-(HudTemplates.TOP_LIST_PADDING * 0.5f) - (2 * rowHeight) - HudTemplates.TOP_LIST_USER_GAP, row.Node.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.Y);

        // Without a snake there is no score to show: no row.
        energy = null;
        hud.Steps(1);
        Assert.Equal(0u, row.UserId);
        Assert.Null(hud.TopList.UserScore);

        // Back on the board: the board's row is the player's again.
        energy = 50;
        hud.Deliver(Leaderboard((9, 300), (Me, 60)));
        Assert.Equal(0u, row.UserId);
        Assert.Equal(["<b>2</b>", "<b>Tester</b>", "<b>60</b>"], Texts(hud.TopList.Rows[1]));
        panel.Fit();
        Assert.False(panel.Separator.Node.ActiveSelf);
    }

    public static TheoryData<ArenaRules, int, int> BoostCases => new()
    {
        // The fallback arena: cost 10, 0.01 sections per energy, at least 10 sections; boosting needs 13.
        { ArenaRules.Fallback, 5, 0 },
        { ArenaRules.Fallback, 1250, 0 }, // 12.5 rounds to 12 sections: too short
        { ArenaRules.Fallback, 1251, 1 },
        { ArenaRules.Fallback, 1260, 1 }, // one boosted frame leaves 1250
        { ArenaRules.Fallback, 1261, 2 },
        { ArenaRules.Fallback, 2000, 75 },
        { ArenaRules.Fallback, -40, 0 },

        // One section per energy, no minimum: the cost of 100 is what stops the boost.
        { ArenaRules.Fallback with { EnergyToLengthConvertRatioFloat = 1f, MinSnakeLength = 0, BoostPerFrameEnergyCost = 100 }, 99, 0 },
        { ArenaRules.Fallback with { EnergyToLengthConvertRatioFloat = 1f, MinSnakeLength = 0, BoostPerFrameEnergyCost = 100 }, 350, 3 },

        // No length ever grows past the minimum: never.
        { ArenaRules.Fallback with { EnergyToLengthConvertRatioFloat = 0f }, 1_000_000, 0 },
    };

    [Theory]
    [MemberData(nameof(BoostCases))]
    public void BoostLeft_CountsTheBoostedFramesTheRulesAllow(ArenaRules rules, int energy, int frames)
    {
        Assert.Equal(frames, PlayerStandingView.BoostFramesLeft(rules, energy));

        // The same count, frame by frame as the server takes it.
        var simulated = 0;
        for (var e = energy; rules.CanBoost(true, e); e -= (int)rules.BoostPerFrameEnergyCost)
        {
            simulated++;
        }

        Assert.Equal(simulated, frames);
    }
}
