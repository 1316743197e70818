/*
 * Runs a server that drops every datagram it may drop and delays WebSocket sends by 60 ms, then
 * checks which messages get through. One client goes through HELLO, join and UDP registration in
 * that order, since registering needs the Guid from HELLO. After that the UDP socket must stay
 * silent.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Wyrm.LocalServer.Net;
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

public sealed class ChaosTests
{
    [Fact]
    public async Task Chaos_DelaysWebSocketSends_AndLosesDatagrams_ButNeverTheReliableFrames()
    {
        await using var server = await ArenaServer.StartAsync(o => o.Chaos = ChaosOptions.Parse("drop=1,delay=60ms,seed=3"));
        var client = await TestClient.ConnectAsync(server.Host.WebSocketUrl);
        await using var _ = client;
        // Timed from before the frame that queues the HELLO, however long the machine takes to get there.
        await server.InputsAsync();
        var sent = Stopwatch.StartNew();
        server.Host.RunFrame();
        var hello = await client.WaitForAsync<Hello>(ServerResponseCode.HELLO);
        // The bound lies 5 ms under the configured delay, so slight timer rounding does not fail
        // the test.
        Assert.True(sent.ElapsedMilliseconds >= 55, $"HELLO came after {sent.ElapsedMilliseconds} ms");

        await client.SendAsync(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Unlucky" });
        await server.FrameAfterAsync();
        await client.WaitForAsync<SnakeInitialized>(ServerResponseCode.SNAKE_INITIALIZED);

        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        await udp.SendAsync(FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new UserConnectionRegisterRequest { Guid = hello.Guid }), new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort));
        Assert.True((await client.WaitForAsync<UserConnectionRegisterAck>(ServerResponseCode.USER_CONNECTION_REGISTER_ACK)).IsSuccess);
        // Taking the answer off the socket matters for later: the next receive can then complete
        // only on a per-frame datagram.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            // The register answer itself is not subject to the dice.
            await udp.ReceiveAsync(timeout.Token);
        }

        // From now on every per-frame datagram is lost; reliable frames still come, late.
        server.Frames(server.Arena.Options.LeaderboardIntervalFrames);
        // Running into this timeout is the passing result; a datagram arriving within the 300 ms
        // would fail the assertion.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(300)))
        {
            await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await udp.ReceiveAsync(timeout.Token));
        }

        // Lost datagrams must not be made up for over the WebSocket: snapshots up to 3 may appear
        // there, later ones may not.
        Assert.DoesNotContain(client.TakeAll<SpaceDirty>(ServerResponseCode.SPACE_DIRTY), d => d.SnapshotId > 3);
    }
}
