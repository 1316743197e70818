/*
 * Ends a game-server connection in different ways and checks which text key and arguments the
 * lost-connection window then shows. The theory sends a join request through ServerManager, lets a
 * scripted peer close or abort the socket, and steps the harness until the failure is raised. The
 * window is given only the kind of failure, so how the connection ended reaches it through
 * ServerManager's static state. That state must therefore still be in place when Show runs, before
 * the harness is disposed.
 */
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.UI;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.Net;

/// <summary>
/// How a game-server connection ended decides the lost-connection window's words: a connection that never
/// opened names the address it tried, one the server closed on purpose says the server stopped, and only a
/// broken open connection reads as lost.
/// </summary>
public sealed class ConnectionEndTests
{
    [Theory]
    [InlineData("refused", ConnectionEnd.NOT_CONNECTED, "NoConnectionWindow.Message.DISCONNECT_ARENA.NOT_CONNECTED")]
    [InlineData("server stopped", ConnectionEnd.SERVER_STOPPED, "NoConnectionWindow.Message.DISCONNECT_ARENA.SERVER_STOPPED")]
    [InlineData("server closed without a reason", ConnectionEnd.SERVER_STOPPED, "NoConnectionWindow.Message.DISCONNECT_ARENA.SERVER_STOPPED")]
    [InlineData("dropped", ConnectionEnd.LOST, "NoConnectionWindow.Message.DISCONNECT_ARENA")]
    public async Task TheWayTheConnectionEnded_PicksTheWindowsMessage(string how, ConnectionEnd expected, string key)
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        // The refused case dials loopback port 1 instead of the peer, so its socket does not open
        // and there is no join request to wait for.
        var url = how == "refused" ? "ws://127.0.0.1:1/arena" : peer.Url;
        using var harness = new ManagerHarness(url);
        var failures = new List<NoConnectionType>();
        ServerManager.OnConnectFailed += failures.Add;

        ServerManager.SendUserJoinRequest("Bob");
        if (how != "refused")
        {
            // Seeing the join request at the peer proves that the socket was open; ending it
            // earlier could read as NOT_CONNECTED.
            harness.Await(peer.NextMessageAsync(), "the join request");
            harness.Await(
                how switch
                {
                    "server stopped" => peer.CloseAsync("server stopped"),
                    "server closed without a reason" => peer.CloseAsync(),
                    _ => peer.AbortAsync(),
                },
                "the end of the connection");
        }

        // Failures are raised in a fixed step, so game time has to advance here; zero-length
        // frames would not bring one.
        harness.StepUntil(() => failures.Count > 0, "the failure");

        Assert.Equal([NoConnectionType.DISCONNECT_ARENA], failures);
        Assert.Equal(expected, ServerManager.LastConnectionEnd);
        Assert.Equal(url, ServerManager.LastConnectionAddress);

        var window = harness.Scene.CreateNode("NoConnectionWindow").AddComponent<NoConnectionWindow>();
        var message = harness.Scene.CreateNode("Message");
        message.AddComponent<RectTransform>();
        message.AddComponent<Text>();
        window.MessageText = message.AddComponent<LocalizedText>();
        window.Show(NoConnectionType.DISCONNECT_ARENA);

        Assert.Equal(key, window.MessageText.Key);
        // Only the message for a connection that never opened has a place for the address.
        Assert.Equal(expected == ConnectionEnd.NOT_CONNECTED ? [url] : [], window.MessageText.Arguments);
    }

    [Fact]
    public void AFailureOfAnotherKind_KeepsItsOwnMessage()
    {
        using var harness = new ManagerHarness();
        var window = harness.Scene.CreateNode("NoConnectionWindow").AddComponent<NoConnectionWindow>();
        var message = harness.Scene.CreateNode("Message");
        message.AddComponent<Text>();
        window.MessageText = message.AddComponent<LocalizedText>();

        // For this kind the key is the common prefix plus the kind's name, with no suffix for how
        // a connection ended.
        window.Show(NoConnectionType.START_ARENA);

        Assert.Equal("NoConnectionWindow.Message.START_ARENA", window.MessageText.Key);
    }
}
