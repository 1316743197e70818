using Wyrm.Client.Tests.Net;
using Wyrm.Client.World;
using Wyrm.Engine.UI;
using static Wyrm.Client.Tests.World.JoinedHud;

namespace Wyrm.Client.Tests.World;

/// <summary>The live top list in a client joined to a scripted game server over loopback; time runs on the test clock.</summary>
public sealed class TopListTests
{
    [Fact]
    public async Task RowsShowTheBoardWithTheLocalPlayerInBold()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var client = await JoinAsync(peer);
        var rows = client.TopList.Rows;
        Assert.Equal(10, rows.Length);

        client.Deliver(Leaderboard((9, 300), (Me, 200), (3, 100)));

        Assert.Equal(["1", "...", "300"], Texts(rows[0]));
        Assert.Equal(["<b>2</b>", "<b>Tester</b>", "<b>200</b>"], Texts(rows[1]));
        Assert.True(rows[1].NameText!.IsBold);
        Assert.Equal("Tester", rows[1].NameText!.DisplayContent);
        Assert.Equal(["3", "...", "100"], Texts(rows[2]));
        Assert.All(rows[3..], r => Assert.Equal(["", "", ""], Texts(r)));

        // The player drops out of the list: the row that held them turns plain.
        client.Deliver(Leaderboard((9, 300), (3, 150)));
        Assert.Equal(["2", "...", "150"], Texts(rows[1]));
        Assert.False(rows[1].NameText!.IsBold);
        Assert.Equal(["", "", ""], Texts(rows[2]));

        // More entries than rows: the rest are not shown.
        client.Deliver(Leaderboard(Enumerable.Range(1, 12).Select(i => ((uint)(100 + i), (uint)(1000 - i))).ToArray()));
        Assert.Equal(["10", "...", "990"], Texts(rows[9]));
    }

    [Fact]
    public async Task TheBackdropFitsTheRowsInUse_AndBandsTheLocalPlayersRow()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var client = await JoinAsync(peer);
        var panel = client.TopList.Node.GetComponent<TopListPanel>()!;
        var rect = client.TopList.Node.GetComponent<RectTransform>()!;
        var band = panel.UserBand!;

        // Before any board: nothing to show, no backdrop.
        Assert.Equal(0, panel.RowsInUse);
        Assert.False(panel.Backdrop!.Enabled);

        client.Deliver(Leaderboard((9, 300), (Me, 200), (3, 100)));
        Assert.Equal(3, panel.RowsInUse);
        Assert.True(panel.Backdrop.Enabled);
        Assert.Equal((3 * HudTemplates.TOP_LIST_ROW_HEIGHT) + HudTemplates.TOP_LIST_PADDING, rect.SizeDelta.Y);
        Assert.True(band.Node.ActiveSelf);
        Assert.Equal(client.TopList.Rows[1].Node.GetComponent<RectTransform>()!.AnchoredPosition, band.AnchoredPosition);

        // The player drops out: one row fewer, no band.
        client.Deliver(Leaderboard((9, 300), (3, 150)));
        Assert.Equal(2, panel.RowsInUse);
        Assert.False(band.Node.ActiveSelf);
    }

    [Fact]
    public async Task NamesAreAskedForAtMostOnceASecondUntilTheyArrive()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var client = await JoinAsync(peer);
        var rows = client.TopList.Rows;

        // Unknown names are asked for at once, the local player's never.
        client.Deliver(Leaderboard((9, 300), (Me, 200), (3, 100)));
        Assert.Equal([[9u, 3u]], client.TakeRequests());

        // No answer: asked again one second after, not before.
        client.Steps(63);
        Assert.Empty(client.TakeRequests());
        client.Steps(1);
        Assert.Equal([[9u, 3u]], client.TakeRequests());

        // A new unknown player half a second later waits for the second to be over.
        client.Steps(32);
        client.Deliver(Leaderboard((9, 300), (Me, 200), (3, 100), (4, 50)));
        Assert.Equal("...", rows[3].PlayerName);
        client.Steps(30);
        Assert.Empty(client.TakeRequests());
        client.Steps(1);
        Assert.Equal([[9u, 3u, 4u]], client.TakeRequests());

        // A name that arrives fills its row and is not asked for again.
        client.Deliver(UserNames((9, "Alice")));
        Assert.Equal(["1", "Alice", "300"], Texts(rows[0]));
        client.Steps(64);
        Assert.Equal([[3u, 4u]], client.TakeRequests());

        // Players who left the board are no longer wanted; a score change keeps the known name.
        client.Deliver(Leaderboard((9, 350), (Me, 200)));
        Assert.Equal(["1", "Alice", "350"], Texts(rows[0]));
        client.Steps(130);
        Assert.Empty(client.TakeRequests());

        // A later answer for a player who comes back is kept: no request, the name at once.
        client.Deliver(UserNames((4, "Bob"), (3, "Carol")));
        client.Deliver(Leaderboard((9, 350), (4, 250), (3, 220)));
        Assert.Equal(["Alice", "Bob", "Carol"], rows[..3].Select(r => r.PlayerName));
        client.Steps(70);
        Assert.Empty(client.TakeRequests());
    }

    [Fact]
    public async Task NamesLiveOnlyWhileTheListIsShown()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var client = await JoinAsync(peer);
        client.Deliver(UserNames((9, "Alice")));
        client.Deliver(Leaderboard((9, 300)));
        Assert.Equal("Alice", client.TopList.Rows[0].PlayerName);
        Assert.Empty(client.TakeRequests());

        // Hidden, the list hears nothing; shown again, it has forgotten the names.
        client.TopList.Node.SetActive(false);
        client.Deliver(UserNames((7, "Dan")));
        client.TopList.Node.SetActive(true);
        Assert.Equal(["Tester"], client.TopList.Names.Values);
        client.Deliver(Leaderboard((9, 300), (7, 10)));
        Assert.Equal([[9u, 7u]], client.TakeRequests());
    }
}
