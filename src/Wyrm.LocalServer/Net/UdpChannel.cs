using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Net;

/// <summary>
/// The optional UDP channel: one socket for every client. A client registers its endpoint by sending the
/// token it got in HELLO, from the address its WebSocket comes from; from then on its per-frame traffic goes
/// by datagram, and its channel stays at that endpoint for the rest of the connection. Datagrams from
/// endpoints that have not registered are ignored, apart from register requests. Any sender address can be
/// forged, so no answer is larger than the datagram it answers, refusals are rate-limited per address, and
/// the warnings about bad datagrams are summed up once a second.
/// </summary>
internal sealed class UdpChannel : IDisposable
{
    /// <summary>Larger frames go by WebSocket even for a registered client.</summary>
    public const int MaxDatagram = 60_000;

    /// <summary>Refusals one address may get a second; a real client sends one register request.</summary>
    private const int RefusalsPerSecond = 2;

    private readonly Socket _socket;
    private readonly ServerLog _log;
    private readonly Func<string, ClientSession?> _findByToken;
    private readonly ConcurrentDictionary<IPEndPoint, ClientSession> _registered = new();
    private readonly FrameWriter _writer = new(64);
    private readonly AddressRateLimit _refusals;
    private readonly WarningSummary _ignoredLog;
    private readonly WarningSummary _badLog;
    private readonly WarningSummary _refusedLog;
    private readonly WarningSummary _takeoverLog;
    private readonly WarningSummary _replyLog;
    private long _ignored;
    private long _refusalsSent;
    private long _refusalsWithheld;

    public UdpChannel(IPAddress address, int port, ServerLog log, Func<string, ClientSession?> findByToken, TimeProvider? clock = null)
    {
        clock ??= TimeProvider.System;
        _log = log;
        _findByToken = findByToken;
        _refusals = new AddressRateLimit(clock, RefusalsPerSecond, TimeSpan.FromSeconds(1));
        _ignoredLog = new WarningSummary(log, clock, "UDP datagrams ignored");
        _badLog = new WarningSummary(log, clock, "bad UDP register requests");
        _refusedLog = new WarningSummary(log, clock, "UDP registers refused");
        _takeoverLog = new WarningSummary(log, clock, "UDP channel moves refused");
        _replyLog = new WarningSummary(log, clock, "UDP replies failed");
        _socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            _socket.Bind(new IPEndPoint(address, port));
        }
        catch
        {
            _socket.Dispose();
            throw;
        }
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>Datagrams dropped because they came from an unknown endpoint, did not decode or were refused.</summary>
    public long Ignored => Interlocked.Read(ref _ignored);

    /// <summary>Refusals answered, and refusals left unanswered (too large for the request, or over the rate).</summary>
    public (long Sent, long Withheld) Refusals => (Interlocked.Read(ref _refusalsSent), Interlocked.Read(ref _refusalsWithheld));

    public ValueTask<int> SendAsync(ReadOnlyMemory<byte> datagram, IPEndPoint endpoint, CancellationToken cancel) =>
        _socket.SendToAsync(datagram, SocketFlags.None, endpoint, cancel);

    /// <summary>Forgets a session's endpoint when the session ends.</summary>
    public void Forget(ClientSession session)
    {
        if (session.UdpEndpoint is { } endpoint)
        {
            _registered.TryRemove(new KeyValuePair<IPEndPoint, ClientSession>(endpoint, session));
        }
    }

    public async Task RunReceiveLoopAsync(CancellationToken cancel)
    {
        var buffer = new byte[65_536];
        EndPoint any = new IPEndPoint(_socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!cancel.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, any, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // An ICMP "port unreachable" from an earlier send to a client that went away.
                continue;
            }
            catch (SocketException e)
            {
                _log.Error($"UDP receive failed: {e.Message}");
                continue;
            }

            await HandleAsync(buffer.AsMemory(0, received.ReceivedBytes), (IPEndPoint)received.RemoteEndPoint, cancel).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        _socket.Dispose();
        _ignoredLog.Dispose();
        _badLog.Dispose();
        _refusedLog.Dispose();
        _takeoverLog.Dispose();
        _replyLog.Dispose();
    }

    private async ValueTask HandleAsync(ReadOnlyMemory<byte> datagram, IPEndPoint from, CancellationToken cancel)
    {
        if (datagram.Length == 0 || datagram.Span[0] != (byte)ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST)
        {
            // Clients send nothing else by UDP; anything from a stranger is noise.
            Interlocked.Increment(ref _ignored);
            _ignoredLog.Report($"UDP datagram of {datagram.Length} bytes from {from} ignored: not a register request");
            return;
        }

        UserConnectionRegisterRequest request;
        try
        {
            request = (UserConnectionRegisterRequest)FrameCodec.DecodeRequest(datagram).Record;
        }
        catch (MessageCodecException e)
        {
            Interlocked.Increment(ref _ignored);
            _badLog.Report($"bad UDP register request from {from}: {e.Message}");
            return;
        }

        var session = request.Guid is { Length: > 0 } token ? _findByToken(token) : null;
        if (session is null)
        {
            _refusedLog.Report($"UDP register from {from} refused: unknown token");
            await RefuseAsync("unknown connection token", from, datagram.Length, cancel).ConfigureAwait(false);
            return;
        }

        if (session.RemoteAddress is { } home && !SameAddress(home, from.Address))
        {
            // Only the player's own machine may take its stream: a forged sender would have it sent elsewhere.
            _refusedLog.Report($"UDP register from {from} refused: client {session.ClientId} connected from {home}");
            await RefuseAsync("not the connection's address", from, datagram.Length, cancel).ConfigureAwait(false);
            return;
        }

        if (session.UdpEndpoint is { } current && !current.Equals(from))
        {
            // A registered stream never moves: whoever else knows the token must not take it over.
            if (session.NoteMoveAttempt())
            {
                _takeoverLog.Report($"client {session.ClientId}: UDP register from {from} refused: its channel is registered at {current}");
            }

            await RefuseAsync("registered elsewhere", from, datagram.Length, cancel).ConfigureAwait(false);
            return;
        }

        if (session.UdpEndpoint is null)
        {
            // The endpoint may still be held by an earlier connection from the same machine (the client's UDP
            // port is fixed); that one falls back to its WebSocket.
            if (_registered.TryGetValue(from, out var holder) && holder != session)
            {
                holder.UdpEndpoint = null;
            }

            _registered[from] = session;
            session.UdpEndpoint = from;
            _log.Info($"client {session.ClientId} registered UDP endpoint {from}");
        }

        // The client reads the answer on its WebSocket; the datagram copy serves clients that listen here.
        var ack = new UserConnectionRegisterAck { IsSuccess = true, Error = null };
        session.Send(Encode(ack).Span, Arena.FrameClass.Reliable);
        await ReplyAsync(ack, from, datagram.Length, cancel).ConfigureAwait(false);
    }

    private static bool SameAddress(IPAddress a, IPAddress b)
    {
        if (a.IsIPv4MappedToIPv6)
        {
            a = a.MapToIPv4();
        }

        if (b.IsIPv4MappedToIPv6)
        {
            b = b.MapToIPv4();
        }

        return a.Equals(b);
    }

    /// <summary>Answers a refused register request if the answer is small enough and the address has not had its share.</summary>
    private async ValueTask RefuseAsync(string reason, IPEndPoint to, int requestBytes, CancellationToken cancel)
    {
        var refusal = new UserConnectionRegisterAck { IsSuccess = false, Error = reason };
        var sent = Encode(refusal).Length <= requestBytes && _refusals.TryTake(to.Address)
            && await ReplyAsync(refusal, to, requestBytes, cancel).ConfigureAwait(false);
        Interlocked.Increment(ref sent ? ref _refusalsSent : ref _refusalsWithheld);

        // Counted last: whoever waits for the count sees the answer's fate too.
        Interlocked.Increment(ref _ignored);
    }

    private ReadOnlyMemory<byte> Encode(UserConnectionRegisterAck ack) =>
        _writer.WriteResponse(ServerResponseCode.USER_CONNECTION_REGISTER_ACK, ack);

    /// <summary>
    /// Sends <paramref name="ack"/> unless it is larger than the request it answers: a sender with a forged
    /// address must never get the server to send more than it sent. True when it went out.
    /// </summary>
    private async ValueTask<bool> ReplyAsync(UserConnectionRegisterAck ack, IPEndPoint to, int requestBytes, CancellationToken cancel)
    {
        var frame = Encode(ack);
        if (frame.Length > requestBytes)
        {
            return false;
        }

        try
        {
            await _socket.SendToAsync(frame, SocketFlags.None, to, cancel).ConfigureAwait(false);
            return true;
        }
        catch (SocketException e)
        {
            _replyLog.Report($"UDP reply to {to} failed: {e.Message}");
            return false;
        }
    }
}
