/*
 * Checks how the client's UDP channel filters, queues, sends, binds and reports errors. Some tests
 * build UdpNativeLibrary directly against plain sockets and poll it with WaitFor, because
 * datagrams arrive in the background. Others run the whole client through ManagerHarness and a
 * ScriptedGamePeer, where a hello over the WebSocket comes first and brings the channel into
 * being. Ports are picked by the system, so a test reads them back from the bound socket.
 */
using System.Net;
using System.Net.Sockets;
using Wyrm.Client.Net;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Tests.Net;

/// <summary>The UDP channel over real loopback sockets.</summary>
public sealed class UdpChannelTests
{
    [Fact]
    public void KeepsTheServersDatagramsInOrderAndDropsForeignOnes()
    {
        using var server = Bound();
        using var stranger = Bound();
        var errors = new List<string>();
        var port = ScriptedGamePeer.FreeUdpPort();
        var channel = new UdpNativeLibrary("127.0.0.1", PortOf(server), port, errors.Add);
        try
        {
            var to = new IPEndPoint(IPAddress.Loopback, port);
            // The foreign datagrams go first and in the middle, so the filter is tried both before
            // the server has sent anything and between its datagrams.
            stranger.SendTo([0x07, 0x01], to);
            server.SendTo([0x01], to);
            server.SendTo([0x02, 0x02], to);
            stranger.SendTo([0x07, 0x02], to);
            server.SendTo([0x03, 0x03, 0x03], to);

            var received = new List<byte[]>();
            WaitFor(() =>
            {
                // GetData hands over what is queued and empties the queue, so the results of
                // successive polls are added up.
                received.AddRange(channel.GetData());
                // Waiting for both counts matters: the three good datagrams alone wouldn't show
                // that the second foreign one had been dealt with.
                return received.Count >= 3 && channel.ForeignDatagramsDropped >= 2;
            });

            Assert.Equal([[0x01], [0x02, 0x02], [0x03, 0x03, 0x03]], received);
            Assert.Equal(2, channel.ForeignDatagramsDropped);
            Assert.Empty(channel.GetData());

            // Send goes to the server's address and port.
            channel.Send([0x10, 0x91, 0xA1, 0x67]);
            // Larger than the four bytes sent, so extra bytes would show up in the received count.
            var buffer = new byte[16];
            server.ReceiveTimeout = 5000;
            Assert.Equal(4, server.Receive(buffer));
            Assert.Equal(new byte[] { 0x10, 0x91, 0xA1, 0x67 }, buffer[..4]);
        }
        finally
        {
            channel.Close();
        }

        // Closing under the blocked receive reports nothing.
        Assert.Empty(errors);
    }

    [Fact]
    public void AnUnreadChannelKeepsOnlyTheNewestDatagrams()
    {
        using var server = Bound();
        var port = ScriptedGamePeer.FreeUdpPort();
        var channel = new UdpNativeLibrary("127.0.0.1", PortOf(server), port) { QueueCapacity = 8 };
        try
        {
            var to = new IPEndPoint(IPAddress.Loopback, port);
            var buffer = new byte[4];
            for (var i = 0; i < 20; i++)
            {
                // Each datagram carries its index as four bytes in the machine's byte order, which
                // BitConverter.ToInt32 reads back below.
                BitConverter.TryWriteBytes(buffer, i);
                server.SendTo(buffer, to);
            }

            // Nothing reads the channel until this holds. With room for 8 of 20 datagrams, 12 have
            // to go, and dropping the oldest leaves 12 to 19.
            WaitFor(() => channel.OverflowDatagramsDropped == 12);
            var kept = channel.GetData();
            Assert.Equal(Enumerable.Range(12, 8), kept.Select(d => BitConverter.ToInt32(d)));
        }
        finally
        {
            channel.Close();
        }
    }

    [Fact]
    public void APortInUseIsReportedAndTheChannelNeitherSendsNorReceives()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Holds the port on all IPv4 interfaces, so the channel's own bind to it must fail.
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        using var server = Bound();
        var errors = new List<string>();

        var channel = new UdpNativeLibrary("127.0.0.1", PortOf(server), PortOf(taken), errors.Add);
        channel.Send([0x01]);

        // Checked after Send, so it covers both calls: the constructor reports the failed bind
        // once instead of throwing, and Send adds no second error.
        var error = Assert.Single(errors);
        // Only the start is compared, because the text after it isn't fixed here.
        Assert.StartsWith("Failed to listen for UDP at port " + PortOf(taken) + ": ", error, StringComparison.Ordinal);
        Assert.False(channel.IsBound);
        Assert.Empty(channel.GetData());

        // A datagram sent after the refused one, from another socket, is the first to arrive: the channel sent nothing.
        using var marker = Bound();
        marker.SendTo([0x7F], server.LocalEndPoint!);
        server.ReceiveTimeout = 10_000;
        var received = new byte[4];
        Assert.Equal(1, server.Receive(received));
        // The refused datagram was one byte long too, so the length alone proves nothing; the
        // value tells 0x7F from 0x01.
        Assert.Equal(0x7F, received[0]);
        channel.Close();
    }

    [Fact]
    public async Task APortInUseLeavesTheGameOnTheWebSocket()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Any, 0));
        using var harness = new ManagerHarness(peer.Url, peer.UdpPort, PortOf(taken), udp: true);
        using var log = new CapturedLog();
        var acks = 0;
        ServerManager.OnUserJoinAckEvent += _ => acks++;

        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.NextMessageAsync(), "the join request");
        harness.Await(peer.SendAsync(Wire.Hello(1, "g")), "hello");
        // The channel object exists even though its bind failed, so the test tells the two apart:
        // Udp is set here, while IsUdpActive has to stay false below.
        harness.PumpUntil(() => ServerManager.Udp is not null, "the channel");
        harness.Deliver(peer, Wire.Ack(10, isSuccess: true), "join ack");
        harness.Step1();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error
            && e.Line.StartsWith("[ServerManager] Error (udp): Failed to listen for UDP at port " + PortOf(taken) + ": ", StringComparison.Ordinal));
        Assert.False(harness.Manager.IsUdpActive);
        // The join ack came over the WebSocket and was raised once, so the failed channel didn't
        // stop the join.
        Assert.Equal(1, acks);
    }

    [Fact]
    public async Task AnEmptyDatagramIsLoggedAndDropped()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url, peer.UdpPort, ScriptedGamePeer.FreeUdpPort(), udp: true);
        var deltas = new List<uint>();
        ServerManager.OnSpaceDirtyEvent += d => deltas.Add(d.SnapshotId);
        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.NextMessageAsync(), "the join request");
        harness.Await(peer.SendAsync(Wire.Hello(1, "g")), "hello");
        // The peer learns the client's UDP address from this datagram; SendDatagramAsync throws if
        // it is called earlier.
        harness.Await(peer.NextDatagramAsync(), "the register request");
        // Code 15 acknowledges the register request, which is what turns IsUdpActive on.
        harness.Await(peer.SendAsync(Wire.Ack(15, isSuccess: true)), "register ack");
        harness.PumpUntil(() => harness.Manager.IsUdpActive, "the register ack");

        using var log = new CapturedLog();
        harness.Await(peer.SendDatagramAsync([]), "empty datagram");
        harness.Await(peer.SendDatagramAsync(Wire.SpaceDirty(3)), "good datagram");
        // The good datagram is sent second, so its arrival shows that the empty one neither
        // stopped the receiving nor raised an event.
        harness.StepUntil(() => deltas.Count == 1, "the good datagram");

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line == "[ServerManager] error: frame has no code byte");
        Assert.Equal([3u], deltas);
    }

    /// <summary>
    /// Each row pairs a server host with the local address the channel should listen on. Any 127.x
    /// address, a mapped IPv4 loopback and the name all lead to 127.0.0.1. The text "own address"
    /// is a marker that the test replaces at run time, since the address differs between machines.
    /// </summary>
    public static TheoryData<string, string> Hosts => new()
    {
        { "127.0.0.1", "127.0.0.1" },
        { "127.0.0.2", "127.0.0.1" },
        { "::1", "::1" },
        { "::ffff:127.0.0.1", "127.0.0.1" },
        { "localhost-by-name", "127.0.0.1" },
        // This machine's own address on its first interface: the channel listens there, not on loopback nor everywhere.
        { "own address", "own address" },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void ListensOnOneAddress_TheServersLoopbackOrTheInterfaceRoutingToIt(string host, string expected)
    {
        var own = OwnAddress();
        if ((host == "::1" && !Socket.OSSupportsIPv6) || (host == "own address" && own is null))
        {
            // A machine without IPv6, or without an outside IPv4 address, passes this row with
            // nothing checked.
            return;
        }

        host = host == "own address" ? own!.ToString() : host;
        var errors = new List<string>();
        // Local port 0 lets the system choose, so only the address is compared. Nothing has to
        // listen on 12001, as a UDP send needs no receiver.
        var channel = new UdpNativeLibrary(host, 12001, 0, errors.Add);
        try
        {
            Assert.Equal(IPAddress.Parse(expected == "own address" ? own!.ToString() : expected), channel.LocalEndPoint?.Address);
            // A server given by address can be sent to; one given by a name cannot (reported, never thrown).
            channel.Send([0x01]);
            // Compares two booleans: the name must give exactly one error, and an address must
            // not.
            Assert.Equal(host.Contains("-by-name", StringComparison.Ordinal), errors.Count == 1);
        }
        finally
        {
            channel.Close();
        }
    }

    /// <summary>An IPv4 address of an interface that is up and not loopback, if the machine has one.</summary>
    private static IPAddress? OwnAddress() =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up
                && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    /// <summary>
    /// Port 0 gives each socket a port of its own; the caller disposes it.
    /// </summary>
    private static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    private static int PortOf(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;

    private static void WaitFor(Func<bool> condition)
    {
        // The condition runs before the time check, so it is tried at least once, and it may do
        // work of its own, such as draining the channel. After 10 seconds the wait throws
        // TimeoutException.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException();
            }

            System.Threading.Thread.Sleep(1);
        }
    }
}
