using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Net;

/// <summary>
/// The arena's WebSocket endpoint: accepts a connection, joins it to the arena, reads its frames into
/// the arena's inbox, and ends it cleanly. A malformed or oversized frame closes only that connection.
/// Handshakes from browser pages of other sites are refused, each address holds a bounded number of
/// connections, a connection that does not join in time is closed, and a peer that stops answering pings
/// is cut off.
/// </summary>
internal sealed class ArenaEndpoint : IDisposable
{
    private readonly Arena.Arena _arena;
    private readonly UdpChannel _udp;
    private readonly LocalServerOptions _options;
    private readonly ServerLog _log;
    /// <summary>A peer that does not answer the server's close within this long is cut off.</summary>
    private static readonly TimeSpan StopHandshake = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, ClientSession> _byToken = new();
    private readonly ConcurrentDictionary<Task, byte> _serving = new();
    private readonly TaskCompletionSource _stopping = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConnectionSlots _slots;
    private readonly WarningSummary _refusedLog;
    private readonly WarningSummary _closedLog;
    private string _stopReason = "server stopped";

    /// <summary>Checks the join tickets of players the backend sent here; null when the arena has no backend.</summary>
    internal BackendLink? Backend { get; set; }

    public ArenaEndpoint(Arena.Arena arena, UdpChannel udp, LocalServerOptions options, ServerLog log)
    {
        _arena = arena;
        _udp = udp;
        _options = options;
        _log = log;
        _slots = new ConnectionSlots(options.MaxClients, options.MaxConnectionsPerAddress);
        _refusedLog = new WarningSummary(log, options.Clock, "connections refused");
        _closedLog = new WarningSummary(log, options.Clock, "client faults");
    }

    public int Connections => _slots.Held;

    /// <summary>Connections that have not joined the arena yet.</summary>
    public int WaitingToJoin => _slots.Waiting;

    public ClientSession? FindByToken(string token) => _byToken.GetValueOrDefault(token);

    /// <summary>
    /// Ends every connection, as the server stops: each stops sending and closes its WebSocket with a normal
    /// closure and <paramref name="reason"/>; a peer that does not answer the close in time is cut off.
    /// Returns once every connection has ended, or when even the cut-offs take too long.
    /// </summary>
    public async Task CloseAllAsync(string reason)
    {
        _stopReason = reason;
        _stopping.TrySetResult();
        try
        {
            await Task.WhenAll(_serving.Keys).WaitAsync(StopHandshake * 3).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            _log.Warning($"{_serving.Count} connections still ending as the server stops");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // Each connection's own end was handled where it happened.
        }
    }

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This is the arena's WebSocket endpoint.", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        var address = context.Connection.RemoteIpAddress is { } remote ? (remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote) : IPAddress.None;
        var origin = context.Request.Headers.Origin.ToString();
        if (!OriginCheck.IsAllowed(origin, _options.AllowedOrigins))
        {
            _refusedLog.Report($"connection from {address} refused: a page of {Quote(origin)} may not open the arena");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        var (slot, refusal) = _slots.TryTake(address);
        if (slot is null)
        {
            if (refusal == ConnectionSlots.Refusal.Address)
            {
                _refusedLog.Report($"connection from {address} refused: {_options.MaxConnectionsPerAddress} connections from that address already");
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            }
            else
            {
                _refusedLog.Report($"connection from {address} refused: {_options.MaxClients} players already");
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            }

            return;
        }

        try
        {
            // A player sent by the backend carries a join ticket: it names the account that plays. Without one
            // (a fixed address) the player plays unranked; a forged or expired one is refused.
            PlayerAccount? account = null;
            if (context.Request.Query["ticket"].ToString() is { Length: > 0 } ticket && Backend is { } backend)
            {
                var (checkedAccount, refused) = await backend.CheckTicketAsync(ticket, context.RequestAborted).ConfigureAwait(false);
                if (refused)
                {
                    _refusedLog.Report($"connection from {address} refused: its join ticket is not valid");
                    context.Response.StatusCode = StatusCodes.Status403Forbidden;
                    return;
                }

                account = checkedAccount;
            }

            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                KeepAliveInterval = _options.KeepAliveInterval,
                KeepAliveTimeout = _options.KeepAliveTimeout,
            }).ConfigureAwait(false);
            var serving = ServeAsync(socket, slot, account, context.RequestAborted);
            _serving.TryAdd(serving, 0);
            try
            {
                await serving.ConfigureAwait(false);
            }
            finally
            {
                _serving.TryRemove(serving, out _);
            }
        }
        finally
        {
            _slots.Release(slot);
        }
    }

    public void Dispose()
    {
        _refusedLog.Dispose();
        _closedLog.Dispose();
    }

    private static string Quote(string text) => text.Length > 80 ? $"\"{text[..80]}…\"" : $"\"{text}\"";

    /// <summary>Gives the slot its place for good once the player joins; ends the connection if that takes too long.</summary>
    private async Task WatchJoinAsync(ConnectionSlots.Slot slot, Arena.ArenaPlayer player, Task deadline)
    {
        await Task.WhenAny(player.JoinedTask, deadline).ConfigureAwait(false);
        if (player.JoinedTask.IsCompleted)
        {
            _slots.Joined(slot);
        }
        else if (deadline.IsCompletedSuccessfully)
        {
            slot.End(WebSocketCloseStatus.PolicyViolation, string.Create(CultureInfo.InvariantCulture, $"no join within {_options.JoinTimeout.TotalSeconds:0.###} s"));
        }
    }

    private async Task ServeAsync(WebSocket socket, ConnectionSlots.Slot slot, PlayerAccount? account, CancellationToken aborted)
    {
        ClientSession? session = null;

        // The deadline starts before the arena hears of the client, so it is set whenever the client is greeted.
        using var served = new CancellationTokenSource();
        var deadline = Task.Delay(_options.JoinTimeout, _options.Clock, served.Token);
        var player = _arena.Connect(id => session = new ClientSession(id, socket, _udp, _options, _log) { RemoteAddress = slot.Address }, account);
        _byToken[player.Token] = session!;
        var sending = session!.RunSendLoopAsync();
        (WebSocketCloseStatus Status, string Reason)? violation = null;
        var watching = WatchJoinAsync(slot, player, deadline);
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, session.Dropped);
            var receiving = ReceiveLoopAsync(socket, player, linked.Token);
            var first = await Task.WhenAny(receiving, _stopping.Task, slot.Ending).ConfigureAwait(false);
            if (first == _stopping.Task)
            {
                await StopAsync(socket, session, sending, receiving, WebSocketCloseStatus.NormalClosure, _stopReason).ConfigureAwait(false);
            }
            else if (first == slot.Ending)
            {
                var (status, reason) = await slot.Ending.ConfigureAwait(false);
                _closedLog.Report($"client {player.ClientId}: closing connection: {reason}");
                await StopAsync(socket, session, sending, receiving, status, reason).ConfigureAwait(false);
            }

            violation = await receiving.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException e)
        {
            _log.Info($"client {player.ClientId}: connection lost: {e.Message}");
        }
        finally
        {
            _byToken.TryRemove(player.Token, out _);
            _udp.Forget(session);
            _arena.Disconnect(player);
            // A violation was logged where it was found.
            session.Close(violation?.Reason ?? "connection closed", fault: false);

            // A client that stopped reading can hold a send forever; cut the socket under it.
            if (await Task.WhenAny(sending, Task.Delay(TimeSpan.FromSeconds(2), CancellationToken.None)).ConfigureAwait(false) != sending)
            {
                socket.Abort();
            }

            await sending.ConfigureAwait(false);
            await CloseSocketAsync(socket, violation).ConfigureAwait(false);
            await served.CancelAsync().ConfigureAwait(false);
            await watching.ConfigureAwait(false);
            session.Dispose();
        }
    }

    /// <summary>
    /// The server's side of a close handshake as it stops: the session stops sending, the close goes out, and
    /// the receive loop reads on until the peer's close comes back. A peer too slow at any step is cut off.
    /// </summary>
    private static async Task StopAsync(WebSocket socket, ClientSession session, Task sending, Task receiving, WebSocketCloseStatus status, string reason)
    {
        session.Stop(reason);
        if (await Task.WhenAny(sending, Task.Delay(StopHandshake, CancellationToken.None)).ConfigureAwait(false) != sending)
        {
            socket.Abort();
            return;
        }

        try
        {
            using var timeout = new CancellationTokenSource(StopHandshake);
            await socket.CloseOutputAsync(status, reason, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            socket.Abort();
            return;
        }

        if (await Task.WhenAny(receiving, Task.Delay(StopHandshake, CancellationToken.None)).ConfigureAwait(false) != receiving)
        {
            socket.Abort();
        }
    }

    /// <summary>Reads frames until the client closes; returns the violation that ends it early, if any.</summary>
    private async Task<(WebSocketCloseStatus, string)?> ReceiveLoopAsync(WebSocket socket, Arena.ArenaPlayer player, CancellationToken cancel)
    {
        var limit = _options.MaxClientFrameBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
        try
        {
            while (true)
            {
                var total = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (total > limit)
                    {
                        return Violation(player, WebSocketCloseStatus.MessageTooBig, $"frame larger than {limit} bytes");
                    }

                    result = await socket.ReceiveAsync(buffer.AsMemory(total, limit + 1 - total), cancel).ConfigureAwait(false);
                    total += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return null;
                }

                if (total > limit)
                {
                    return Violation(player, WebSocketCloseStatus.MessageTooBig, $"frame larger than {limit} bytes");
                }

                if (result.MessageType == WebSocketMessageType.Text)
                {
                    return Violation(player, WebSocketCloseStatus.InvalidMessageType, "text frames are not part of the protocol");
                }

                DecodedRequest request;
                try
                {
                    request = FrameCodec.DecodeRequest(buffer.AsMemory(0, total));
                }
                catch (MessageCodecException e)
                {
                    return Violation(player, WebSocketCloseStatus.InvalidPayloadData, $"malformed frame: {e.Message}");
                }

                if (request.Code == ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST)
                {
                    _closedLog.Report($"client {player.ClientId}: UDP register request came by WebSocket; ignored");
                    continue;
                }

                if (Arena.Arena.PendingMessagesOf(player) >= _options.MaxPendingMessages)
                {
                    return Violation(player, WebSocketCloseStatus.PolicyViolation, $"more than {_options.MaxPendingMessages} messages waiting for one frame");
                }

                _arena.Receive(player, request);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private (WebSocketCloseStatus, string) Violation(Arena.ArenaPlayer player, WebSocketCloseStatus status, string reason)
    {
        _closedLog.Report($"client {player.ClientId}: closing connection: {reason}");
        return (status, reason);
    }

    private static async Task CloseSocketAsync(WebSocket socket, (WebSocketCloseStatus Status, string Reason)? violation)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                var status = violation?.Status ?? WebSocketCloseStatus.NormalClosure;
                var reason = violation?.Reason ?? "bye";
                // Close reasons are limited to 123 bytes on the wire.
                await socket.CloseOutputAsync(status, reason.Length > 120 ? reason[..120] : reason, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            socket.Abort();
        }
    }
}
