/*
 * Stops a running server while clients are in the arena and checks how each connection ends.
 * JoinAsync brings a raw WebSocket as far as its snake's initialisation, and ReadToCloseAsync then
 * drains game frames until the server's close arrives, answering it or staying silent. Each test
 * starts the stop first, reads its clients while the stop is in progress, and awaits the stop
 * last.
 */
using System.Net.WebSockets;
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

/// <summary>Stopping the server mid-game closes every client's WebSocket with a handshake that says why.</summary>
public sealed class StopTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task StopMidGame_ClosesEachClient_WithANormalClosureAndTheReason(bool dispose)
    {
        // ArenaServer turns the frame timer off by default. These tests never step a frame
        // themselves, so without the timer JoinAsync would wait in vain for its snake.
        var server = await ArenaServer.StartAsync(o => o.RunTimer = true);
        using var first = await JoinAsync(server);
        using var second = await JoinAsync(server);

        // The task is kept and not awaited yet: the clients must read and answer their closes
        // while the host is stopping.
        var stopping = dispose ? server.Host.DisposeAsync().AsTask() : server.Host.StopAsync();
        var closes = await Task.WhenAll(ReadToCloseAsync(first, answer: true), ReadToCloseAsync(second, answer: true)).WaitAsync(Patience);
        await stopping.WaitAsync(Patience);

        foreach (var close in closes)
        {
            Assert.Equal(WebSocketCloseStatus.NormalClosure, close.Status);
            Assert.Equal("server stopped", close.Reason);
        }

        // Closed, and not just CloseReceived, shows that both close frames went through: the
        // server's was read and the client's was sent.
        Assert.Equal(WebSocketState.Closed, first.State);
        Assert.Equal(0, server.Host.Connections);
        // When dispose is true the host has been disposed already, so this second call also has to
        // finish without an exception.
        await server.DisposeAsync();
    }

    [Fact]
    public async Task StopMidGame_CutsOffAPeerThatNeverAnswersTheClose_AndStillEnds()
    {
        var server = await ArenaServer.StartAsync(o => o.RunTimer = true);
        using var silent = await JoinAsync(server);
        using var polite = await JoinAsync(server);

        // The silent client reads its close but never sends one back; the other answers at once.
        var stopping = server.Host.StopAsync();
        // Both clients must get the same close, so the silent one withholds only its answer. The
        // wait on the stop below then proves that it ends without that answer.
        var closes = await Task.WhenAll(ReadToCloseAsync(silent, answer: false), ReadToCloseAsync(polite, answer: true)).WaitAsync(Patience);
        await stopping.WaitAsync(Patience);

        Assert.All(closes, close => Assert.Equal((WebSocketCloseStatus.NormalClosure, "server stopped"), (close.Status, close.Reason)));
        Assert.Equal(0, server.Host.Connections);
        Assert.Contains(server.Log, l => l.EndsWith("stopped", StringComparison.Ordinal));
        await server.DisposeAsync();
    }

    /// <summary>A bare client of the real server that has joined the arena and gets its frames.</summary>
    private static async Task<ClientWebSocket> JoinAsync(ArenaServer server)
    {
        var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(server.Host.WebSocketUrl, timeout.Token);
        var join = FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Leaver" });
        await socket.SendAsync(join, WebSocketMessageType.Binary, true, timeout.Token);
        var buffer = new byte[1 << 20];
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            // Each receive overwrites the buffer from its start, so only the first result.Count
            // bytes belong to the current message. Messages with other codes are dropped.
            if (result.EndOfMessage && FrameCodec.DecodeResponse(buffer.AsMemory(0, result.Count).ToArray()).Code == ServerResponseCode.SNAKE_INITIALIZED)
            {
                return socket;
            }
        }
    }

    /// <summary>Reads on through the game's frames until the close; a polite client then sends its own.</summary>
    private static async Task<(WebSocketCloseStatus? Status, string? Reason)> ReadToCloseAsync(ClientWebSocket socket, bool answer)
    {
        var buffer = new byte[1 << 20];
        while (true)
        {
            // No token limits this receive; the callers bound the whole read with
            // WaitAsync(Patience).
            var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (answer)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                }

                return (result.CloseStatus, result.CloseStatusDescription);
            }
        }
    }
}
