/*
 * Drives the client's two WebSocket transports through opening, sending, receiving, closing and
 * failing. Each test subscribes its handlers before Open, and these turn the transport's events
 * into strings in a blocking collection, from which Next takes them one at a time. The order of
 * those strings is therefore what gets checked, and a short wait for one more shows that a
 * connection ends only once. ScriptedGamePeer is the other end, except where the connection has to
 * be refused.
 */
using System.Collections.Concurrent;
using Wyrm.Client.Net;

namespace Wyrm.Client.Tests.Net;

/// <summary>Both WebSocket transports hold the same contract against a real server.</summary>
public sealed class WebSocketTransportTests
{
    /// <summary>
    /// Rows are names rather than instances, as a transport needs the peer's URL, which is known
    /// only once the test runs; Make maps them.
    /// </summary>
    public static TheoryData<string> Transports => ["WebSocketLibrary", "AlternateWebSocketLibrary"];

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task DeliversWholeMessagesInOrderAndEndsOnce(string transport)
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        var socket = Make(transport, peer.Url);
        var events = new BlockingCollection<string>();
        var data = new ConcurrentQueue<byte[]>();
        socket.OnOpenedEvent += (s, _) => events.Add(ReferenceEquals(s, socket) ? "opened" : "opened by another");
        socket.OnDataReceivedEvent += (_, e) =>
        {
            // Queued before the event is added, so once the test has seen "data" three times, all
            // three payloads are there to compare.
            data.Enqueue(e.Data);
            events.Add("data");
        };
        socket.OnClosedEvent += (_, _) => events.Add("closed");
        socket.OnErrorEvent += (_, e) => events.Add("error " + e.Message);

        // Nothing goes out before the socket is open, and nothing is reported.
        socket.Send([0x01]);
        socket.Open();
        Assert.Equal("opened", Next(events));
        socket.Send([0x18, 0x91, 0x07]);
        // This being the first message at the peer also proves that the 0x01 sent before Open was
        // discarded, not held back.
        Assert.Equal(new byte[] { 0x18, 0x91, 0x07 }, await peer.NextMessageAsync());

        var large = new byte[100_000];
        Random.Shared.NextBytes(large);
        // An empty message still counts as one and must raise its own event with an empty array.
        await peer.SendAsync([]);
        await peer.SendAsync(large);
        await peer.SendAsync([0x0A, 0x92, 0xC3, 0xC0]);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("data", Next(events));
        }

        Assert.Equal([[], large, [0x0A, 0x92, 0xC3, 0xC0]], data.ToArray());

        await peer.CloseAsync();
        Assert.Equal("closed", Next(events));
        // Waits 300 ms for a further event, so a late error or second close fails the test.
        Assert.False(events.TryTake(out var extra, 300), "a second end: " + extra);
        // Sending after the end must not throw.
        socket.Send([0x01]);
        (socket as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task ClosingFromTheClientEndsWithClosed(string transport)
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        var socket = Make(transport, peer.Url);
        var events = new BlockingCollection<string>();
        socket.OnOpenedEvent += (_, _) => events.Add("opened");
        socket.OnClosedEvent += (_, _) => events.Add("closed");
        socket.OnErrorEvent += (_, e) => events.Add("error " + e.Message);
        socket.Open();
        Assert.Equal("opened", Next(events));

        socket.Close();

        // The peer's receive loop answers the close frame, so this is a clean end and must not
        // come out as an error.
        Assert.Equal("closed", Next(events));
        (socket as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ARefusedConnectionIsOneError(string transport)
    {
        // Relies on nothing listening on port 1 of this machine.
        var socket = Make(transport, "ws://127.0.0.1:1/ws");
        var events = new BlockingCollection<string>();
        socket.OnOpenedEvent += (_, _) => events.Add("opened");
        socket.OnClosedEvent += (_, _) => events.Add("closed");
        socket.OnErrorEvent += (_, _) => events.Add("error");
        socket.Open();

        Assert.Equal("error", Next(events));
        Assert.False(events.TryTake(out var extra, 300), "after the error: " + extra);
        (socket as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task TextMessagesReachOnlyTheTextEvent(string transport)
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        var socket = Make(transport, peer.Url);
        var events = new BlockingCollection<string>();
        socket.OnOpenedEvent += (_, _) => events.Add("opened");
        socket.OnMessageReceivedEvent += (_, e) => events.Add("text " + e.Message);
        socket.OnDataReceivedEvent += (_, e) => events.Add("data " + e.Data.Length);
        socket.Open();
        Assert.Equal("opened", Next(events));

        // A text message must never be taken for a frame: its first byte would read as a message code.
        await peer.SendTextAsync("\u0007hi");
        // Sent after the text on the same connection, so it also shows that the text didn't
        // disturb the binary messages that follow.
        await peer.SendAsync([0x0A]);

        Assert.Equal("text \u0007hi", Next(events));
        Assert.Equal("data 1", Next(events));
        socket.Close();
        (socket as IDisposable)?.Dispose();
    }

    [Fact]
    public async Task AMessageOverTheSizeLimitEndsTheConnectionWithAnError()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        var socket = new WebSocketLibrary(peer.Url);
        var events = new BlockingCollection<string>();
        socket.OnOpenedEvent += (_, _) => events.Add("opened");
        socket.OnDataReceivedEvent += (_, _) => events.Add("data");
        socket.OnErrorEvent += (_, e) => events.Add("error " + e.Message);
        socket.Open();
        Assert.Equal("opened", Next(events));

        // One byte over the limit, the smallest size that has to be refused.
        await peer.SendAsync(new byte[WebSocketLibrary.MaxMessageSize + 1]);

        // Next returns the first event after opening, so a "data" event for the oversized message
        // would fail here.
        Assert.Equal("error message larger than " + WebSocketLibrary.MaxMessageSize + " bytes", Next(events));
    }

    /// <summary>
    /// Any name other than "WebSocketLibrary" gives the alternate transport.
    /// </summary>
    private static SocketLibrary Make(string transport, string url) =>
        transport == "WebSocketLibrary" ? new WebSocketLibrary(url) : new AlternateWebSocketLibrary(url);

    /// <summary>
    /// A timeout comes back as a word instead of an exception, so the failed assertion shows what
    /// was expected.
    /// </summary>
    private static string Next(BlockingCollection<string> events) =>
        events.TryTake(out var next, TimeSpan.FromSeconds(10)) ? next : "nothing";
}
