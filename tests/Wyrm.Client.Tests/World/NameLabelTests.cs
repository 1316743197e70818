using System.Numerics;
using Wyrm.Client.Tests.Net;
using static Wyrm.Client.Tests.World.JoinedHud;

namespace Wyrm.Client.Tests.World;

/// <summary>Name labels over other dragons show the player's name once the name cache has it.</summary>
public sealed class NameLabelTests
{
    [Fact]
    public async Task ALabelSwitchesToThePlayersName_AndNamesAreAskedForAtMostOnceASecond()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var hud = await JoinAsync(peer);
        var tansy = new TestBody(hud.Harness.Scene, 8, Vector3.Zero);
        var other = new TestBody(hud.Harness.Scene, 12, Vector3.Zero);

        // Unknown: the body's own name, and asked for on the next frame.
        hud.Overlays.ShowUISnakeOverlay(tansy);
        var label = hud.Overlays.Overlays[0];
        Assert.Equal("Dragon(8)", label.Label!.Content);
        hud.Steps(1);
        Assert.Equal([[8u]], hud.TakeRequests());

        // A second label and a board a moment later wait for the second to be over: one request for all.
        hud.Steps(20);
        hud.Overlays.ShowUISnakeOverlay(other);
        hud.Deliver(Leaderboard((3, 900), (Me, 100)));
        hud.Steps(42);
        Assert.Empty(hud.TakeRequests());
        hud.Steps(1);
        Assert.Equal([[8u, 12u, 3u]], hud.TakeRequests());

        // The name arrives: the label takes it at once, and it is not asked for again. Snake 12 is on no
        // board, yet its label keeps it wanted.
        hud.Deliver(UserNames((8, "Tansy")));
        Assert.Equal("Tansy", label.Label.Content);
        Assert.Equal("Dragon(12)", hud.Overlays.Overlays[1].Label!.Content);
        hud.Steps(64);
        Assert.Equal([[12u, 3u]], hud.TakeRequests());

        // A label that goes stops asking; a known name is shown at once on the next label.
        hud.Overlays.HideUISnakeOverlay(12);
        hud.Deliver(Leaderboard((Me, 100)));
        hud.Steps(130);
        Assert.Empty(hud.TakeRequests());
        hud.Overlays.HideUISnakeOverlay(8);
        hud.Overlays.ShowUISnakeOverlay(tansy);
        Assert.Equal("Tansy", hud.Overlays.Overlays[0].Label!.Content);
        Assert.Equal("Dragon(8)", tansy.Name);
        hud.Steps(70);
        Assert.Empty(hud.TakeRequests());
    }

    [Fact]
    public async Task ShownAgain_TheListForgetsNames_AndTheLabelsStillShownAskAgain()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var hud = await JoinAsync(peer);
        hud.Overlays.ShowUISnakeOverlay(new TestBody(hud.Harness.Scene, 8, Vector3.Zero));
        hud.Steps(1);
        Assert.Equal([[8u]], hud.TakeRequests());
        hud.Deliver(UserNames((8, "Tansy")));
        hud.Steps(70);
        Assert.Empty(hud.TakeRequests());

        hud.TopList.Node.SetActive(false);
        hud.TopList.Node.SetActive(true);
        hud.Steps(1);
        Assert.Equal([[8u]], hud.TakeRequests());

        // The label keeps the name it showed until a new one arrives; a blank one leaves the body's name.
        Assert.Equal("Tansy", hud.Overlays.Overlays[0].Label!.Content);
        hud.Overlays.ShowUISnakeOverlay(new TestBody(hud.Harness.Scene, 9, Vector3.Zero));
        hud.Deliver(UserNames((9, " ")));
        Assert.Equal("Dragon(9)", hud.Overlays.Overlays[1].Label!.Content);
    }
}
