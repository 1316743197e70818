using Wyrm.Client.Common;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Tests.Net;

/// <summary>The manager against a scripted game server over real loopback sockets.</summary>
public sealed class ConnectionFlowTests
{
    [Fact]
    public async Task JoinsOverTheWebSocketAndRegistersTheUdpChannel()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        var receivePort = ScriptedGamePeer.FreeUdpPort();
        using var harness = new ManagerHarness(peer.Url, peer.UdpPort, receivePort, udp: true);
        using var log = new CapturedLog();
        var acks = new List<UserJoinAck>();
        var hellos = new List<Hello>();
        var deltas = new List<uint>();
        var configs = new List<ulong>();
        ServerManager.OnUserJoinAckEvent += acks.Add;
        ServerManager.OnHelloEvent += hellos.Add;
        ServerManager.OnSpaceDirtyEvent += d => deltas.Add(d.SnapshotId);
        ServerManager.OnServerConfigEvent += c => configs.Add(c.WorldRadius);

        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.Connected, "the socket to open");
        harness.PumpUntil(() => harness.Manager.IsSocketOpen, "the opened callback");
        Assert.Equal(GameState.Game, GameManager.CurrentGameState);

        // The join request goes out as soon as the socket is open: code 0, ["Bob"].
        var join = harness.Await(peer.NextMessageAsync(), "the join request");
        Assert.Equal(new byte[] { 0x00, 0x91, 0xA3, 0x42, 0x6F, 0x62 }, join);

        harness.Await(peer.SendAsync(Wire.Hello(7, "g-1")), "hello");
        harness.Await(peer.SendAsync(Wire.ServerConfig(250000)), "config");

        // HELLO and SERVER_CONFIG are raised at once on the receive thread, before any fixed step.
        harness.PumpUntil(() => hellos.Count == 1 && configs.Count == 1, "hello and config events");
        Assert.Equal("g-1", hellos[0].Guid);
        Assert.Equal(250000UL, ServerManager.ServerConfig!.WorldRadius);

        // The next frame update makes the channel and sends the register request: code 16, ["g-1"].
        var register = harness.Await(peer.NextDatagramAsync(), "the register request");
        Assert.Equal(new byte[] { 0x10, 0x91, 0xA3, (byte)'g', (byte)'-', (byte)'1' }, register);

        // A datagram before the ack waits in the channel; it is read after a successful ack.
        harness.Await(peer.SendDatagramAsync(Wire.SpaceDirty(11)), "early datagram");
        harness.Step1();
        Assert.Empty(deltas);
        harness.Await(peer.SendAsync(Wire.Ack(15, isSuccess: true)), "register ack");
        harness.PumpUntil(() => harness.Manager.IsUdpActive, "the register ack");
        harness.StepUntil(() => deltas.Count == 1, "the early datagram");
        Assert.Equal(11u, deltas[0]);

        harness.Await(peer.SendAsync(Wire.Ack(10, isSuccess: true)), "join ack");
        harness.StepUntil(() => acks.Count == 1, "the join ack event");
        Assert.True(acks[0].IsSuccess);

        // A second HELLO neither makes a second channel nor registers again.
        var channel = ServerManager.Udp;
        harness.Await(peer.SendAsync(Wire.Hello(7, "g-2")), "second hello");
        harness.PumpUntil(() => hellos.Count == 2, "second hello");
        harness.Step1();
        Assert.Same(channel, ServerManager.Udp);

        // A datagram sent after that frame through the same channel comes next: no second register went before it.
        byte[] marker = [0x7F, 0x90];
        channel!.Send(marker);
        Assert.Equal(marker, harness.Await(peer.NextDatagramAsync(), "the marker datagram"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith("[ServerManager]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task JoinRequestTimesOutAfterFiveSecondsOfGameTimeFromSending()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url);
        var failures = new List<NoConnectionType>();
        var acks = 0;
        ServerManager.OnConnectFailed += failures.Add;
        ServerManager.OnUserJoinAckEvent += _ => acks++;

        // Two calls before the socket opens send one request, with the second name; the 2 s the server
        // takes to open the socket do not count toward the five seconds.
        peer.HoldHandshakes();
        ServerManager.SendUserJoinRequest("Al");
        ServerManager.SendUserJoinRequest("Bob");
        harness.Steps((int)(2 / ManagerHarness.Step));

        Assert.False(harness.Manager.IsSocketOpen);
        Assert.False(peer.TryTakeMessage(out _));
        // Game time stands still from here until the join request is out: the waits for the network run empty frames.
        peer.ReleaseHandshakes();
        harness.PumpUntil(() => harness.Manager.IsSocketOpen, "the socket to open");
        var join = harness.Await(peer.NextMessageAsync(), "the join request");
        Assert.Equal(new byte[] { 0x00, 0x91, 0xA3, 0x42, 0x6F, 0x62 }, join);

        // A request sent now comes next on the socket: no second join request went before it.
        ServerManager.SendUserNameRequest(0);
        Assert.Equal((byte)ServerRequestCode.USER_NAME_REQUEST, harness.Await(peer.NextMessageAsync(), "the marker request")[0]);

        // 4.9 s after sending: nothing yet.
        harness.Steps((int)(4.9 / ManagerHarness.Step));
        Assert.Empty(failures);

        harness.Steps((int)(0.2 / ManagerHarness.Step));
        Assert.Equal([NoConnectionType.START_ARENA], failures);

        // A late answer is still delivered, in the next step, and raises no second failure.
        harness.Deliver(peer, Wire.Ack(10, isSuccess: false, "full"), "late ack");
        harness.Step1();
        Assert.Equal(1, acks);
        harness.Steps(400);

        Assert.Equal([NoConnectionType.START_ARENA], failures);
    }

    [Fact]
    public async Task AnswerWithinFiveSecondsRaisesNoFailure()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url);
        var failures = new List<NoConnectionType>();
        var acks = 0;
        ServerManager.OnConnectFailed += failures.Add;
        ServerManager.OnUserJoinAckEvent += _ => acks++;

        ServerManager.SendUserJoinRequest("Bob");
        harness.Await(peer.NextMessageAsync(), "the join request");
        for (var i = 0; i < (int)(4.9 / ManagerHarness.Step); i++)
        {
            harness.Step1();
        }

        harness.Deliver(peer, Wire.Ack(10, isSuccess: true), "ack");
        harness.Step1();
        Assert.Equal(1, acks);
        for (var i = 0; i < 640; i++)
        {
            harness.Step1();
        }

        Assert.Empty(failures);
    }

    [Fact]
    public async Task TheBackendsAddressIsAskedOnEveryJoinAndABadPortKeepsTheJoinWaiting()
    {
        await using var peer = await ScriptedGamePeer.StartAsync();
        using var harness = new ManagerHarness(peer.Url);
        using var log = new CapturedLog();
        var backend = new AddressAnswers();
        ServerManager.ServerAddrSource = backend;
        harness.Manager.ServerHostName = ServerHostsEnum.SERVER_API;

        // A UDP port that is not a decimal number: no transport, and the join keeps waiting.
        backend.Next = "{\"ip\":\"127.0.0.1\",\"ws_port\":\"1\",\"udp_port\":\"12x\",\"sdl\":\"" + peer.Url + "\"}";
        ServerManager.SendUserJoinRequest("Al");
        harness.Loop.Frame();
        Assert.Null(ServerManager.Socket);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("udp_port", StringComparison.Ordinal));

        // The next call asks again; its answer connects, whatever the backend says of the receive port.
        backend.Next = "{\"ip\":\"127.0.0.2\",\"ws_port\":\"1\",\"udp_port\":\"12000\",\"sdl\":\"" + peer.Url + "\"}";
        ServerManager.SendUserJoinRequest("Bob");
        Assert.Equal(new byte[] { 0x00, 0x91, 0xA3, 0x42, 0x6F, 0x62 }, harness.Await(peer.NextMessageAsync(), "the join request"));
        Assert.Equal(new ServerHost(peer.Url, "127.0.0.2", 12000, 12003, "server-side settings"), ServerManager.CurrentServerHost);
        Assert.Equal(2, backend.Calls);

        // Also while connected the address is asked for; the open socket is kept.
        var socket = ServerManager.Socket;
        ServerManager.SendRestart();
        Assert.Equal(new byte[] { 0x00, 0x91, 0xA3, 0x42, 0x6F, 0x62 }, harness.Await(peer.NextMessageAsync(), "the restart"));
        Assert.Equal(3, backend.Calls);
        Assert.Same(socket, ServerManager.Socket);
        Assert.Equal(1, peer.Connections);
    }

    private sealed class AddressAnswers : IServerAddrSource
    {
        public string Next { get; set; } = "";

        public int Calls { get; private set; }

        public void GetServerAddr(Action<string> onAnswer)
        {
            Calls++;
            onAnswer(Next);
        }
    }
}
