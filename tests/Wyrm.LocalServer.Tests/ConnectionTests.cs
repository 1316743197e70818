/*
 * Drives a running server over loopback sockets to check how connections are registered, refused,
 * closed and logged. A test starts an ArenaServer, joins players over WebSocket, and adds raw UDP
 * or WebSocket endpoints where it needs to step outside the normal client. Frames run when a test
 * asks for them through FrameAfterAsync or RunFrame, so input is sent first, then a frame is run,
 * then the answers are awaited. Results are read from three places: messages the client received,
 * datagrams fetched by ReceiveAsync, and the server's own state and log.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Wyrm.LocalServer.Hosting;
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

public sealed class ConnectionTests
{
    /// <summary>
    /// Success shows on both channels: the ack arrives on the WebSocket and again as a datagram at
    /// the registering endpoint. After that the frame's output has to come by UDP, which the loop
    /// checks by reading the socket and the last assertion checks by searching the WebSocket's
    /// messages.
    /// </summary>
    [Fact]
    public async Task UdpRegister_WithTheHelloToken_MovesTheFrameTrafficToUdp()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync();
        // Port 0 lets the system pick a free port, so tests running at the same time don't
        // collide.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverUdp = new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort);

        await udp.SendAsync(FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new UserConnectionRegisterRequest { Guid = player.Hello.Guid }), serverUdp);

        // The answer the client reads comes on the WebSocket.
        var ack = await player.Client.WaitForAsync<UserConnectionRegisterAck>(ServerResponseCode.USER_CONNECTION_REGISTER_ACK);
        Assert.True(ack.IsSuccess);
        // The echoed ack must be taken off the socket here; left there, it would be the first
        // datagram in the loop below and fail its check on the allowed codes.
        var echo = await ReceiveAsync(udp);
        Assert.Equal(ServerResponseCode.USER_CONNECTION_REGISTER_ACK, echo.Code);

        await player.SendMovesAsync([(Direction.DIRECTION_LEFT, false)]);
        await server.FrameAfterAsync();
        // The set makes the loop indifferent to order and repeats: two SPACE_DIRTY datagrams count
        // as one kind, and reading goes on until a MOVES_RECONCILIATION has come too. If one kind
        // stays away, ReceiveAsync times out and ends the test.
        var kinds = new HashSet<ServerResponseCode>();
        while (kinds.Count < 2)
        {
            var datagram = await ReceiveAsync(udp);
            kinds.Add(datagram.Code);
            Assert.Contains(datagram.Code, new[] { ServerResponseCode.SPACE_DIRTY, ServerResponseCode.MOVES_RECONCILIATION });
        }

        // A reconciliation without moves is tolerated on the WebSocket: a null list makes the
        // comparison null > 0, which is false, and an empty list gives 0 > 0.
        Assert.DoesNotContain(player.Client.TakeAll<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION), m => m._Moves?.Count > 0);
    }

    /// <summary>
    /// The refusal goes back to the sending endpoint as a datagram with a reason, and the player's
    /// own connection must carry on as if nothing had been asked.
    /// </summary>
    [Fact]
    public async Task UdpRegister_WithAWrongToken_IsAnsweredFalseWithAReason()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverUdp = new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort);

        await udp.SendAsync(FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new UserConnectionRegisterRequest { Guid = "00000000-0000-0000-0000-000000000000" }), serverUdp);
        var answer = await ReceiveAsync(udp);
        var ack = Assert.IsType<UserConnectionRegisterAck>(answer.Record);
        Assert.False(ack.IsSuccess);
        Assert.False(string.IsNullOrEmpty(ack.Error));

        // Nothing switched to that endpoint: the frame's traffic stays on the WebSocket.
        await player.SendMovesAsync([(Direction.DIRECTION_NONE, false)]);
        await server.FrameAfterAsync();
        await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION);
        // Available counts bytes waiting unread. The refusal has already been read and the frame's
        // reconciliation has arrived on the WebSocket, so zero means that frame sent nothing to
        // this endpoint.
        Assert.Equal(0, udp.Available);
    }

    /// <summary>
    /// The token is the right one here and just the source address differs, so the refusal can't
    /// come from the token check.
    /// </summary>
    [Fact]
    public async Task UdpRegister_FromAnotherAddressThanTheWebSocket_IsRefused()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync();

        // Any 127.x address reaches loopback; the player's WebSocket comes from 127.0.0.1.
        using var elsewhere = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        await elsewhere.SendAsync(FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new UserConnectionRegisterRequest { Guid = player.Hello.Guid }), new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort));
        Assert.False(Assert.IsType<UserConnectionRegisterAck>((await ReceiveAsync(elsewhere)).Record).IsSuccess);
        Assert.Contains(server.Log, l => l.Contains($"refused: client {player.Hello.ClientId} connected from 127.0.0.1", StringComparison.Ordinal));

        await player.SendMovesAsync([(Direction.DIRECTION_NONE, false)]);
        await server.FrameAfterAsync();
        await player.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION);
        // A successful registration is acknowledged on the WebSocket, so an empty list shows that
        // the refusal went to the asking endpoint alone.
        Assert.Empty(player.Client.TakeAll<UserConnectionRegisterAck>(ServerResponseCode.USER_CONNECTION_REGISTER_ACK));
    }

    [Fact]
    public async Task Datagrams_FromUnknownEndpoints_AreIgnored()
    {
        await using var server = await ArenaServer.StartAsync();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverUdp = new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort);
        // Three datagrams that must be dropped without an answer: a properly encoded move from an
        // endpoint that registered nothing, an empty one, and a two-byte one. Each has to raise
        // the ignored count by one.
        await udp.SendAsync(FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_MOVES, new UserMoves { SnakeId = 1 }), serverUdp);
        await udp.SendAsync(Array.Empty<byte>(), serverUdp);
        await udp.SendAsync(new byte[] { 16, 0xC1 }, serverUdp);

        // Ignored datagrams give no reply to wait for, so the counter is polled. The deadline ends
        // the loop if one is lost, and the exact comparison afterwards then fails with the number
        // reached; it also catches a datagram counted twice.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (server.Host.UdpIgnored < 3 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(1);
        }

        Assert.Equal(3, server.Host.UdpIgnored);
        Assert.Equal(0, udp.Available);
    }

    /// <summary>
    /// Each row holds the raw frame, its WebSocket message type and the close status expected. The
    /// 20,000-byte row must be refused for its size and the text row for its type, so their
    /// statuses differ from that of the four other binary rows.
    /// </summary>
    public static TheoryData<byte[], WebSocketMessageType, WebSocketCloseStatus> BadFrames => new()
    {
        { [0x01, 0xC1], WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        { [0x63, 0x90], WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        { [], WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        { [0x00, 0x91, 0xDD, 0xFF, 0xFF, 0xFF, 0xFF], WebSocketMessageType.Binary, WebSocketCloseStatus.InvalidPayloadData },
        { new byte[20_000], WebSocketMessageType.Binary, WebSocketCloseStatus.MessageTooBig },
        { "hello"u8.ToArray(), WebSocketMessageType.Text, WebSocketCloseStatus.InvalidMessageType },
    };

    /// <summary>
    /// Two players join so that the harm can be seen to stay with one: the bad client is closed
    /// with the row's status, while the good one still gets its moves reconciled.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task BadClientFrame_ClosesOnlyThatConnection_WithALoggedReason(byte[] frame, WebSocketMessageType type, WebSocketCloseStatus status)
    {
        await using var server = await ArenaServer.StartAsync();
        await using var good = await server.JoinAsync("Good");
        await using var bad = await server.JoinAsync("Bad");

        await bad.Client.SendRawAsync(frame, type);
        await bad.Client.WaitClosedAsync();
        Assert.Equal(status, bad.Client.CloseStatus);
        Assert.Contains(server.Log, line => line.Contains($"client {bad.Hello.ClientId}: closing connection", StringComparison.Ordinal));

        // The arena goes on for the others; the bad client's snake leaves.
        await server.FrameAfterAsync();
        // The count is read after a frame has run; of the two players who joined, the good one is
        // left.
        Assert.Equal(1, server.Arena.PlayerCount);
        await good.SendMovesAsync([(Direction.DIRECTION_NONE, false)]);
        await server.FrameAfterAsync();
        await good.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION);
    }

    /// <summary>
    /// The limit is lowered to 10 so that a short loop reaches it. Connecting without joining is
    /// enough, since the limit is on waiting messages and needs no snake.
    /// </summary>
    [Fact]
    public async Task FloodingClient_IsClosed_BeforeItsMessagesPileUp()
    {
        await using var server = await ArenaServer.StartAsync(o => o.MaxPendingMessages = 10);
        var (client, hello) = await server.ConnectAsync();
        await using var _ = client;

        // No frame runs meanwhile, so nothing is drained: the eleventh waiting message is one too many.
        for (var i = 0; i < 11; i++)
        {
            await client.SendAsync(ServerRequestCode.USER_NAME_REQUEST, new UserNameRequest { ClientId = 1 });
        }

        await client.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, client.CloseStatus);
        Assert.Contains(server.Log, l => l.Contains($"client {hello.ClientId}: closing connection: more than 10 messages", StringComparison.Ordinal));
        // No frame has run since the flood, so the inputs are still queued and PendingInputs must
        // stand at 11, one above the limit. A larger number would mean that messages kept piling
        // up.
        Assert.Equal(10, server.Arena.PendingInputs - 1);
    }

    [Fact]
    public async Task ClientThatStopsReading_IsDisconnected_AndItsSnakeLeaves()
    {
        // The short stall timeout lets the disconnect happen well inside the ten seconds allowed
        // below, and the large food count makes each new view heavy enough to fill the socket
        // buffers soon.
        await using var server = await ArenaServer.StartAsync(o =>
        {
            o.StallTimeout = TimeSpan.FromMilliseconds(200);
            o.Arena.FoodCount = 100_000;
        });
        await using var watcher = await server.JoinAsync("Watcher");
        // A bare socket is used because the test must not receive on it; a client that read in the
        // background would keep the buffers empty and the stall would not occur.
        using var stuck = new ClientWebSocket();
        await stuck.ConnectAsync(server.Host.WebSocketUrl, CancellationToken.None);
        await server.FrameAfterAsync();
        await stuck.SendAsync(FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Stuck" }), WebSocketMessageType.Binary, true, CancellationToken.None);
        await server.FrameAfterAsync();
        // With no answers read, the snake's id is unknown here, so it is found by name. Take
        // limits the search to the slots in use and the pattern skips null and dead entries;
        // Single throws if the join did not take effect.
        var snake = server.Arena.Snakes.Take(server.Arena.SlotCount).Single(s => s is { Alive: true } && s.Name == "Stuck")!;

        // It never reads: jumping its head to and fro makes the server send it whole views of food until
        // the socket's buffers are full and its frames wait in the queue.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Even jumps go to -150,000 and odd ones to 150,000 from the centre, which puts 300,000
        // units between two views. The loop ends when the player count falls from two to one, or
        // at the deadline, in which case the assertions below fail.
        for (var jump = 0; server.Arena.PlayerCount == 2 && DateTime.UtcNow < deadline; jump++)
        {
            server.Arena.PlaceFromCentre(snake, jump % 2 == 0 ? -150_000 : 150_000, 0, 90);
            server.Host.RunFrame();
            // The stall timeout is measured as a time span, not in frames, so some real time has
            // to pass between them.
            await Task.Delay(2);
        }

        Assert.Contains(server.Log, l => l.Contains("disconnected: client stopped taking frames", StringComparison.Ordinal));
        Assert.Equal(1, server.Arena.PlayerCount);
        Assert.False(snake.Alive);

        // The others play on.
        await watcher.SendMovesAsync([(Direction.DIRECTION_NONE, false)]);
        await server.FrameAfterAsync();
        await watcher.Client.WaitForAsync<MovesReconciliation>(ServerResponseCode.MOVES_RECONCILIATION);
    }

    /// <summary>
    /// Each attempt asks for one port that the first server holds and leaves the other at 0, so the
    /// message can be pinned to the port that clashed and to the option that changes it.
    /// </summary>
    [Fact]
    public async Task TakenPort_FailsToStartWithAClearMessage()
    {
        await using var first = await ArenaServer.StartAsync();
        var port = first.Host.WebSocketUrl.Port;
        var e = await Assert.ThrowsAsync<LocalServerException>(() => LocalServerHost.StartAsync(new LocalServerOptions { WebSocketPort = port, UdpPort = 0, RunTimer = false, LogSink = (_, _) => { } }));
        Assert.Equal($"port {port} is already in use; choose another with --port", e.Message);

        var udpPort = first.Host.UdpPort;
        e = await Assert.ThrowsAsync<LocalServerException>(() => LocalServerHost.StartAsync(new LocalServerOptions { WebSocketPort = 0, UdpPort = udpPort, RunTimer = false, LogSink = (_, _) => { } }));
        Assert.Equal($"UDP port {udpPort} is already in use; choose another with --udp-port", e.Message);
    }

    [Fact]
    public async Task Start_LogsTheFullAddressOnce_AndStopsCleanly()
    {
        // Not declared with await using, because the test disposes the server itself below while a
        // player is still connected.
        var server = await ArenaServer.StartAsync();
        var url = server.Host.WebSocketUrl;
        Assert.Equal("ws", url.Scheme);
        Assert.Equal("127.0.0.1", url.Host);
        Assert.Equal("/arena", url.AbsolutePath);
        Assert.NotEqual(0, server.Host.UdpPort);
        // Single fails on no match and on several, which is what holds the address to one log
        // line.
        var start = Assert.Single(server.Log, l => l.Contains("arena at", StringComparison.Ordinal));
        Assert.Contains($"arena at {url} and UDP port {server.Host.UdpPort}", start, StringComparison.Ordinal);

        await using var player = await server.JoinAsync();
        await server.DisposeAsync();
        await player.Client.WaitClosedAsync();
        Assert.True(player.Client.IsClosed);
    }

    /// <summary>
    /// Waits at most five seconds for one datagram and decodes it as a server response. On timeout
    /// the cancelled receive throws, so a datagram that doesn't come fails the test instead of
    /// hanging it.
    /// </summary>
    private static async Task<DecodedResponse> ReceiveAsync(UdpClient udp)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var result = await udp.ReceiveAsync(timeout.Token);
        return FrameCodec.DecodeResponse(result.Buffer);
    }
}
