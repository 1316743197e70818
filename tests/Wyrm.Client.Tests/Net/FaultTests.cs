/*
 * Puts ServerManager through malformed frames, text messages and lost or closed connections, and
 * checks what is logged, which events follow and whether the socket survives. The tests share one
 * opening: start a scripted peer, point a harness at it, send a join request and wait for it at
 * the peer, so that the socket is surely open before anything goes wrong. Socket callbacks are
 * awaited with zero-length frames, and queued events then need a fixed step to be raised.
 */
using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Tests.Net;

/// <summary>Bad input and lost connections, over real loopback sockets.</summary>
public sealed class FaultTests
{
    /// <summary>
    /// Each row has a label for the wait messages, the raw frame and the expected start of the
    /// error line. A frame is one code byte followed by a MessagePack body: in "string for a bool",
    /// 0x0A is code 10, the join ack, 0x92 opens an array of two, and the text "x" stands where the
    /// success flag belongs. In "count past the end" an array announces 0x7FFFFFFF items and none
    /// follow.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFrames => new()
    {
        { "empty frame", [], "[ServerManager] error: frame has no code byte" },
        { "request code", [0x01, 0x90], "[ServerManager] invalid packet code 1" },
        { "unknown code", [0xFF], "[ServerManager] invalid packet code 255" },
        { "not MessagePack", [0x0A, 0xC1], "" },
        { "string for a bool", [0x0A, 0x92, 0xA1, 0x78, 0xC0], "" },
        { "nil value record", [0x0A, 0xC0], "" },
        { "nil part in a delta", [0x07, 0x97, 0x91, 0x94, 0x01, 0xC0, 0xC3, 0x00, 0xC0, 0x00, 0x00, 0xC0, 0x01, 0xC0], "typecode is null, struct not supported" },
        { "count past the end", [0x07, 0x97, 0xDD, 0x7F, 0xFF, 0xFF, 0xFF], "" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task BadWebSocketFramesAreLoggedAndDroppedAndTheConnectionStays(string what, byte[] frame, string logStart)
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url);
        var failures = new List<NoConnectionType>();
        var acks = 0;
        ServerManager.OnConnectFailed += failures.Add;
        ServerManager.OnUserJoinAckEvent += _ => acks++;
        // Needed for the rows with code 7, since deltas without a subscriber are dropped on
        // arrival.
        ServerManager.OnSpaceDirtyEvent += _ => { };
        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.NextMessageAsync(), "the join request");

        using var log = new CapturedLog();
        // Read before sending, so that the wait below can count from a known point. A rejected
        // frame counts as handled too, hence two.
        var handled = harness.Handled;
        harness.Await(peer.SendAsync(frame), what);
        // The good frame goes out behind the bad one on the same socket; its ack event proves that
        // reading went on.
        harness.Await(peer.SendAsync(Wire.Ack(10, isSuccess: true)), "a good frame after it");
        harness.WaitHandled(handled + 2, "both frames");
        harness.Step1();

        Assert.Equal(1, acks);
        Assert.Empty(failures);
        Assert.True(harness.Manager.IsSocketOpen);
        Assert.Equal(GameState.Game, GameManager.CurrentGameState);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith(logStart, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ServerCloseAndErrorReturnToTheMenuAndRaiseOneDisconnectEach()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url);
        using var log = new CapturedLog();
        var failures = new List<NoConnectionType>();
        var deltas = 0;
        ServerManager.OnConnectFailed += failures.Add;
        ServerManager.OnSpaceDirtyEvent += _ => deltas++;

        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.NextMessageAsync(), "the join request");

        // Messages already received are still delivered in the step that reports the loss.
        harness.Await(peer.SendAsync(Wire.SpaceDirty(1)), "a delta");
        // The peer closes right after the delta, before a fixed step has run, so the delta is
        // still queued when the loss is noticed.
        harness.Await(peer.CloseAsync(), "the close");
        harness.PumpUntil(() => ServerManager.Socket is null, "the closed callback");
        // The game state changes with the closed callback itself, while the failure event waits
        // for the next step.
        Assert.Equal(GameState.Menu, GameManager.CurrentGameState);
        Assert.Contains((LogLevel.Error, "[ServerManager] Socket Closed"), log.Entries);
        harness.Step1();
        Assert.Equal(1, deltas);
        Assert.Equal([NoConnectionType.DISCONNECT_ARENA], failures);
        // Another step must not report the same loss again.
        harness.Step1();
        Assert.Single(failures);

        // A restart connects again with the last name; an abrupt drop is reported as an error.
        ServerManager.SendRestart();
        Assert.Equal(new byte[] { 0x00, 0x91, 0xA3, 0x42, 0x6F, 0x62 }, harness.Await(peer.NextMessageAsync(), "the restart"));
        Assert.Equal(GameState.Game, GameManager.CurrentGameState);
        // Dropping the connection without a close takes the error path, which logs "Error: "
        // instead of "Socket Closed" but ends in the same state and event.
        harness.Await(peer.AbortAsync(), "the abort");
        harness.PumpUntil(() => ServerManager.Socket is null, "the error callback");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith("[ServerManager] Error: ", StringComparison.Ordinal));
        Assert.Equal(GameState.Menu, GameManager.CurrentGameState);
        harness.Step1();
        Assert.Equal([NoConnectionType.DISCONNECT_ARENA, NoConnectionType.DISCONNECT_ARENA], failures);
        // One connection for the join and one for the restart; the losses did not cause a
        // reconnect by themselves.
        Assert.Equal(2, peer.Connections);
    }

    [Fact]
    public async Task DisablingClosesTheSocketAndReturnsToTheMenu()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url);
        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.NextMessageAsync(), "the join request");
        // Kept because the static property becomes null as soon as the manager is disabled, and
        // the old transport is still needed for the send below.
        var socket = ServerManager.Socket!;

        harness.Manager.Enabled = false;

        Assert.Null(ServerManager.Socket);
        Assert.Equal(GameState.Menu, GameManager.CurrentGameState);
        // The transport reports its close later than the property is cleared, so IsSocketOpen has
        // to be awaited.
        harness.PumpUntil(() => !harness.Manager.IsSocketOpen, "the transport's closed callback");

        // Sends after the close go nowhere and report nothing.
        socket.Send([0x18, 0x91, 0x07]);
        ServerManager.SendUserNameRequest(7);
        // Only after the peer has seen the end can the check for messages be final; before that,
        // one could still be on its way.
        harness.Await(peer.ConnectionEnded, "the peer to see the connection end");
        Assert.False(peer.TryTakeMessage(out _));
    }

    [Fact]
    public async Task TextMessagesAreIgnored()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url);
        // The received-message line is informational and is written only with this switch on.
        ServerManager.ShowLogs = true;
        using var log = new CapturedLog();
        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.NextMessageAsync(), "the join request");
        var handled = harness.Handled;
        harness.Await(peer.SendTextAsync("hi"), "a text message");

        // A frame after the text: once both are handled, the socket has stayed open through them.
        harness.Await(peer.SendAsync(Wire.Ack(10, isSuccess: true)), "a frame after the text");
        // Text messages are counted as handled like binary ones, so both together add two.
        harness.WaitHandled(handled + 2, "the text and the frame after it");

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Line.StartsWith("[ServerManager] Message received: ", StringComparison.Ordinal));
        Assert.True(harness.Manager.IsSocketOpen);
    }
}
