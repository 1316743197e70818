using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Net;

/// <summary>
/// The optional UDP channel: one socket for every client. A client registers its endpoint by sending the
/// token it got in HELLO; from then on its per-frame traffic goes by datagram. Datagrams from endpoints
/// that have not registered are ignored, apart from register requests, which get an answer either way.
/// </summary>
internal sealed class UdpChannel : IDisposable
{
    /// <summary>Larger frames go by WebSocket even for a registered client.</summary>
    public const int MaxDatagram = 60_000;

    private readonly Socket _socket;
    private readonly ServerLog _log;
    private readonly Func<string, ClientSession?> _findByToken;
    private readonly ConcurrentDictionary<IPEndPoint, ClientSession> _registered = new();
    private readonly FrameWriter _writer = new(64);
    private long _ignored;

    public UdpChannel(IPAddress address, int port, ServerLog log, Func<string, ClientSession?> findByToken)
    {
        _log = log;
        _findByToken = findByToken;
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

    /// <summary>Datagrams dropped because they came from an unknown endpoint or did not decode.</summary>
    public long Ignored => Interlocked.Read(ref _ignored);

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

    public void Dispose() => _socket.Dispose();

    private async ValueTask HandleAsync(ReadOnlyMemory<byte> datagram, IPEndPoint from, CancellationToken cancel)
    {
        if (datagram.Length == 0 || datagram.Span[0] != (byte)ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST)
        {
            // Clients send nothing else by UDP; anything from a stranger is noise.
            Interlocked.Increment(ref _ignored);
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
            _log.Warning($"bad UDP register request from {from}: {e.Message}");
            return;
        }

        var session = request.Guid is { Length: > 0 } token ? _findByToken(token) : null;
        if (session is null)
        {
            _log.Warning($"UDP register from {from} refused: unknown token");
            await ReplyAsync(new UserConnectionRegisterAck { IsSuccess = false, Error = "unknown connection token" }, from, cancel).ConfigureAwait(false);
            return;
        }

        if (!_registered.TryGetValue(from, out var holder) || holder != session)
        {
            if (session.UdpEndpoint is { } old)
            {
                _registered.TryRemove(old, out _);
            }

            // The endpoint may still be held by an earlier connection of the same client (its UDP port is
            // fixed); that one falls back to its WebSocket.
            if (holder is not null)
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
        await ReplyAsync(ack, from, cancel).ConfigureAwait(false);
    }

    private ReadOnlyMemory<byte> Encode(UserConnectionRegisterAck ack) =>
        _writer.WriteResponse(ServerResponseCode.USER_CONNECTION_REGISTER_ACK, ack);

    private async ValueTask ReplyAsync(UserConnectionRegisterAck ack, IPEndPoint to, CancellationToken cancel)
    {
        try
        {
            await _socket.SendToAsync(Encode(ack), SocketFlags.None, to, cancel).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            _log.Warning($"UDP reply to {to} failed: {e.Message}");
        }
    }
}
