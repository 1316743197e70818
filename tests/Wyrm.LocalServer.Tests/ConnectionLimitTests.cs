/*
 * Opens connections to a running arena server and checks which ones it refuses, closes or keeps.
 * The limits under test are set through the server's options: a clock, connections per address,
 * places in all, keep-alive times and allowed origins. Refusals happen during the handshake and
 * are read as HTTP statuses by RefusedStatusAsync, while connections dropped later show up as a
 * close status or a falling connection count. The server notices a departure in its own time, so
 * WaitUntilAsync polls that count.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

/// <summary>Who gets a connection and how long one that does nothing keeps it.</summary>
public sealed class ConnectionLimitTests
{
    [Fact]
    public async Task ConnectionThatNeverJoins_IsClosedAfterTenSeconds_AJoinedOneStays()
    {
        // This clock moves only on Advance, so ten seconds pass without any real waiting.
        var clock = new FakeTimeProvider();
        await using var server = await ArenaServer.StartAsync(o => o.Clock = clock);
        // Joins before the clock moves, so at 10 s it is as old as the idle connection and differs
        // from it only in having joined.
        await using var player = await server.JoinAsync("Player");
        var (idle, _) = await server.ConnectAsync();
        await using var _ = idle;

        clock.Advance(TimeSpan.FromSeconds(5));
        var (younger, _) = await server.ConnectAsync();
        await using var __ = younger;
        // Brings the idle connection to 10 s and the younger one to 5 s, which shows that the
        // limit runs from each connection's own start.
        clock.Advance(TimeSpan.FromSeconds(5));

        await idle.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, idle.CloseStatus);
        Assert.Contains(server.Log, l => l.EndsWith("closing connection: no join within 10 s", StringComparison.Ordinal));

        // The clock stands at 10 s: the one that came 5 s later still has time, the player keeps playing.
        Assert.False(younger.IsClosed);
        await server.CatchUpAsync(player);
        Assert.False(player.Client.IsClosed);
    }

    [Fact]
    public async Task OneAddress_HoldsAtMostItsLimit()
    {
        await using var server = await ArenaServer.StartAsync(o => o.MaxConnectionsPerAddress = 2);
        var first = await TestClient.ConnectAsync(server.Host.WebSocketUrl);
        await using var second = await TestClient.ConnectAsync(server.Host.WebSocketUrl);

        // Both places of this address are held by open connections, so the third attempt gets a
        // 429.
        Assert.Equal(HttpStatusCode.TooManyRequests, await RefusedStatusAsync(server.Host.WebSocketUrl));
        Assert.Contains(server.Log, l => l.Contains("refused: 2 connections from that address already", StringComparison.Ordinal));

        await first.DisposeAsync();
        // The server learns of the close a little after the client does; connecting at once could
        // still meet the limit.
        await WaitUntilAsync(() => server.Host.Connections == 1);
        // A refused connection would throw here, so getting through is itself the check that the
        // place was freed.
        await using var third = await TestClient.ConnectAsync(server.Host.WebSocketUrl);
    }

    [Fact]
    public async Task FullServer_GivesTheOldestIdlePlaceToANewcomer_AndRefusesOnlyWhenPlayersHoldEveryPlace()
    {
        // Three places, filled in a fixed order: the player, then the older and the newer idle
        // connection. The order decides who has to go.
        await using var server = await ArenaServer.StartAsync(o => o.MaxClients = 3);
        await using var player = await server.JoinAsync("Player");
        var (older, _) = await server.ConnectAsync();
        await using var _ = older;
        var (newer, _) = await server.ConnectAsync();
        await using var __ = newer;

        // Every place is taken, but two of them by connections that have not joined.
        var (newcomer, _) = await server.ConnectAsync();
        await using var ___ = newcomer;
        await older.WaitClosedAsync();
        // Making room uses another close status than the join timeout, which closes with
        // PolicyViolation.
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, older.CloseStatus);
        Assert.False(newer.IsClosed);

        // The newcomer and the remaining idle connection now join, so players hold all three
        // places and nobody is left to push out.
        await newcomer.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Newcomer" });
        await server.FrameAfterAsync();
        Assert.True((await newcomer.WaitForAsync<UserJoinAck>(ServerResponseCode.USER_JOIN_ACK)).IsSuccess);
        await newer.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Newer" });
        await server.FrameAfterAsync();
        Assert.True((await newer.WaitForAsync<UserJoinAck>(ServerResponseCode.USER_JOIN_ACK)).IsSuccess);

        // The same attempt that succeeded above now gets a 503, because a joined player is not put
        // out for a newcomer.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await RefusedStatusAsync(server.Host.WebSocketUrl));
        Assert.Contains(server.Log, l => l.Contains("refused: 3 players already", StringComparison.Ordinal));
        Assert.False(player.Client.IsClosed);
    }

    [Fact]
    public async Task PeerThatAnswersNoPing_IsCutOff_OneThatAnswersStays()
    {
        await using var server = await ArenaServer.StartAsync(o =>
        {
            // A short interval and a one-second timeout let the cut-off happen within the test's
            // patience.
            o.KeepAliveInterval = TimeSpan.FromMilliseconds(100);
            o.KeepAliveTimeout = TimeSpan.FromSeconds(1);
        });
        await using var answering = await server.JoinAsync("Answering");

        // A bare TCP peer that completes the handshake, then never reads again: no pong ever comes back.
        using var silent = new TcpClient();
        // A ClientWebSocket would answer pings by itself, so the handshake is written by hand on a
        // plain socket.
        await silent.ConnectAsync(IPAddress.Loopback, server.Host.WebSocketUrl.Port);
        var stream = silent.GetStream();
        var url = server.Host.WebSocketUrl;
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"GET {url.AbsolutePath} HTTP/1.1\r\nHost: {url.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        var reply = new byte[512];
        var read = await stream.ReadAsync(reply).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.StartsWith("HTTP/1.1 101", Encoding.ASCII.GetString(reply, 0, read), StringComparison.Ordinal);
        // Waits for the silent peer to be counted first. Without this the wait for 1 below could
        // succeed before the server had counted it at all.
        await WaitUntilAsync(() => server.Host.Connections == 2);

        // The longer limit replaces the default 5 seconds, leaving a slow machine time for the
        // pings and their timeout.
        await WaitUntilAsync(() => server.Host.Connections == 1, TimeSpan.FromSeconds(20));
        server.Frames(1);
        await server.CatchUpAsync(answering);
        Assert.False(answering.Client.IsClosed);
    }

    /// <summary>
    /// A null origin sends no header and is accepted. Case and the default port 443 make no
    /// difference, but another scheme does: http is refused where https is allowed. The text "null"
    /// is sent as a real header value and refused.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("https://play.example", true)]
    [InlineData("HTTPS://PLAY.EXAMPLE:443", true)]
    [InlineData("https://evil.example", false)]
    [InlineData("http://play.example", false)]
    [InlineData("null", false)]
    public async Task BrowserPage_OfAnotherOrigin_IsRefused(string? origin, bool accepted)
    {
        await using var server = await ArenaServer.StartAsync(o => o.AllowedOrigins = ["https://play.example"]);
        void WithOrigin(ClientWebSocketOptions options)
        {
            options.CollectHttpResponseDetails = true;
            if (origin is not null)
            {
                options.SetRequestHeader("Origin", origin);
            }
        }

        if (accepted)
        {
            await using var client = await TestClient.ConnectAsync(server.Host.WebSocketUrl, WithOrigin);
            await server.FrameAfterAsync();
            await client.WaitForAsync<Hello>(ServerResponseCode.HELLO);
        }
        else
        {
            Assert.Equal(HttpStatusCode.Forbidden, await RefusedStatusAsync(server.Host.WebSocketUrl, WithOrigin));
            Assert.Contains(server.Log, l => l.Contains("may not open the arena", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task BrowserPage_IsRefused_WhenNoOriginIsAllowed()
    {
        await using var server = await ArenaServer.StartAsync(o => o.Lan = true);
        var url = new UriBuilder(server.Host.WebSocketUrl) { Host = "127.0.0.1" }.Uri;
        // Even a page from the server's own host is refused, since no origin has been allowed
        // here.
        Assert.Equal(HttpStatusCode.Forbidden, await RefusedStatusAsync(url, o => o.SetRequestHeader("Origin", "http://127.0.0.1")));
        // The same address without an Origin header connects, so it was the header that caused the
        // refusal.
        await using var game = await TestClient.ConnectAsync(url);
    }

    /// <summary>
    /// Expects the handshake to fail and returns the status it failed with; a connection that
    /// succeeds fails the test.
    /// </summary>
    private static async Task<HttpStatusCode> RefusedStatusAsync(Uri url, Action<ClientWebSocketOptions>? configure = null)
    {
        using var client = new ClientWebSocket();
        configure?.Invoke(client.Options);
        // Without this setting the socket does not keep the response status. It comes after
        // configure, so a caller cannot switch it off.
        client.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() => client.ConnectAsync(url, CancellationToken.None));
        return client.HttpStatusCode;
    }

    /// <summary>
    /// Polls every 5 ms against real time, 5 seconds unless told otherwise, and fails the test when
    /// that runs out.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not met in time");
            await Task.Delay(5);
        }
    }
}
