/*
 * Sends datagrams from plain UDP sockets to a real server and checks its replies, its counters and
 * its log. The tests send a burst, wait through WaitUntilAsync until UdpIgnored shows that the
 * server has handled it, and only then compare the other figures. Where a limit runs by the
 * second, the server gets a fake clock that moves only when the test advances it, so a slow
 * machine cannot change the counts.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests;

/// <summary>The UDP channel against senders that forge addresses, steal tokens or flood it.</summary>
public sealed class UdpAbuseTests
{
    [Fact]
    public async Task Refusal_IsNeverLargerThanTheRequest_AndEachAddressGetsFewASecond()
    {
        var clock = new FakeTimeProvider();
        await using var server = await ArenaServer.StartAsync(o => o.Clock = clock);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverUdp = new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort);

        // A 3-byte register request (no token) would be answered by a refusal far larger than itself.
        byte[] tiny = [(byte)ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, 0x91, 0xC0];
        await udp.SendAsync(tiny, serverUdp);
        await WaitUntilAsync(() => server.Host.UdpIgnored == 1);
        // The pair holds the refusals that were sent and those that were held back. The short
        // request raises only the second.
        Assert.Equal((0, 1), server.Host.UdpRefusals);

        // A request with a token-sized guess may be answered, no larger than itself, twice a second at most.
        var guess = FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new UserConnectionRegisterRequest { Guid = Guid.NewGuid().ToString("D") });
        for (var i = 0; i < 10; i++)
        {
            await udp.SendAsync(guess, serverUdp);
        }

        // The one short request and ten guesses make 11 ignored datagrams. Two guesses are
        // answered, and the short request and the other eight guesses are not: 2 + 9 = 11.
        await WaitUntilAsync(() => server.Host.UdpIgnored == 11);
        Assert.Equal((2, 9), server.Host.UdpRefusals);
        for (var i = 0; i < 2; i++)
        {
            var answer = await ReceiveAsync(udp);
            Assert.True(answer.Length <= guess.Length, $"{answer.Length} bytes answer {guess.Length}");
            Assert.False(Assert.IsType<UserConnectionRegisterAck>(FrameCodec.DecodeResponse(answer).Record).IsSuccess);
        }

        // Both answers have been read, so an empty socket shows that no third one was sent.
        Assert.Equal(0, udp.Available);
        // A new second on the server's clock allows an answer again, which moves the pair from (2,
        // 9) to (3, 9).
        clock.Advance(TimeSpan.FromSeconds(1));
        await udp.SendAsync(guess, serverUdp);
        await ReceiveAsync(udp);
        Assert.Equal((3, 9), server.Host.UdpRefusals);
    }

    [Fact]
    public async Task RegisteredChannel_DoesNotMove_ToAnotherEndpointWithTheSameToken()
    {
        await using var server = await ArenaServer.StartAsync();
        await using var player = await server.JoinAsync();
        using var own = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var thief = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverUdp = new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort);
        var register = FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new UserConnectionRegisterRequest { Guid = player.Hello.Guid });
        await own.SendAsync(register, serverUdp);
        Assert.True((await player.Client.WaitForAsync<UserConnectionRegisterAck>(ServerResponseCode.USER_CONNECTION_REGISTER_ACK)).IsSuccess);
        // The registration also brings a datagram to the player's own socket. Reading it here
        // keeps it from being counted among the frame traffic below.
        await ReceiveAsync(own);

        for (var i = 0; i < 3; i++)
        {
            await thief.SendAsync(register, serverUdp);
        }

        await WaitUntilAsync(() => server.Host.UdpIgnored == 3);
        var refusal = Assert.IsType<UserConnectionRegisterAck>(FrameCodec.DecodeResponse(await ReceiveAsync(thief)).Record);
        Assert.False(refusal.IsSuccess);
        // Three attempts were refused, yet exactly one log line may name this client's refusal.
        Assert.Single(server.Log, l => l.Contains($"client {player.Hello.ClientId}: UDP register from", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));

        // The frame traffic still goes to the player's own endpoint, and the player is told nothing new.
        await player.SendMovesAsync([(Direction.DIRECTION_LEFT, false)]);
        await server.FrameAfterAsync();
        var kinds = new HashSet<ServerResponseCode>();
        // The loop needs two different message kinds on the player's socket. If the traffic had
        // moved to the other socket, ReceiveAsync would time out and fail the test.
        while (kinds.Count < 2)
        {
            kinds.Add(FrameCodec.DecodeResponse(await ReceiveAsync(own)).Code);
        }

        // WaitForAsync took the first acknowledgement, so anything found here would be a second
        // one caused by the other sender.
        Assert.Empty(player.Client.TakeAll<UserConnectionRegisterAck>(ServerResponseCode.USER_CONNECTION_REGISTER_ACK));
    }

    [Fact]
    public async Task FloodOfBadDatagrams_LogsOneLineASecondForEachKind()
    {
        var clock = new FakeTimeProvider();
        await using var server = await ArenaServer.StartAsync(o => o.Clock = clock);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var serverUdp = new IPEndPoint(IPAddress.Loopback, server.Host.UdpPort);
        var unknown = FrameCodec.EncodeRequestFrame(ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new UserConnectionRegisterRequest { Guid = Guid.NewGuid().ToString("D") });

        // In rounds small enough for the socket's receive buffer, so that none is lost on the way.
        for (var round = 1; round <= 10; round++)
        {
            for (var i = 0; i < 50; i++)
            {
                await udp.SendAsync(new byte[] { 3, 1, 4 }, serverUdp);
                await udp.SendAsync(new byte[] { 16, 0xC1 }, serverUdp);
                await udp.SendAsync(unknown, serverUdp);
            }

            // Each round sends 50 datagrams of three kinds, so the total grows by 150 and ends at
            // 1500. Waiting here empties the receive buffer before the next round.
            await WaitUntilAsync(() => server.Host.UdpIgnored == round * 150);
        }

        // Of the 500 datagrams of each kind only the first is logged at once. The other 499 are
        // held for the summary.
        Assert.Equal(3, UdpWarnings(server));

        clock.Advance(TimeSpan.FromSeconds(1));
        var summaries = server.Log.Where(l => l.Contains("499 more in the last second", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, summaries.Count);
        // Three first lines and three summaries make six. Advancing the fake clock runs the due
        // timers, so the summaries are in the log by now.
        Assert.Equal(6, UdpWarnings(server));

        // The next second starts quiet: one more bad datagram is written as it is, at once.
        clock.Advance(TimeSpan.FromSeconds(1));
        await udp.SendAsync(unknown, serverUdp);
        await WaitUntilAsync(() => server.Host.UdpIgnored == 1501);
        Assert.Equal(7, UdpWarnings(server));
    }

    /// <summary>
    /// ArenaServer stores each log entry as its level, a colon and the line, hence the test on the
    /// prefix.
    /// </summary>
    private static int UdpWarnings(ArenaServer server) => server.Log.Count(l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains("UDP", StringComparison.Ordinal));

    private static async Task<byte[]> ReceiveAsync(UdpClient udp)
    {
        // A datagram that never comes ends in a cancellation after five seconds and not in a hang.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        return (await udp.ReceiveAsync(timeout.Token)).Buffer;
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // The deadline uses real time, because a fake clock would stand still while this loop
        // waits.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not met in time");
            await Task.Delay(1);
        }
    }
}
