/*
 * Lets a network test play the server side against a real client over loopback sockets. StartAsync
 * brings up the web app and the UDP socket; after that AcceptAsync runs once per WebSocket request
 * and ReceiveDatagramsAsync loops in the background, both feeding unbounded channels that the test
 * reads with the Next methods. Sends go to whichever socket completed the current connection
 * promise, and CloseAsync and AbortAsync swap in a fresh promise so that later sends wait for the
 * client's next connection. Waits on the client are capped at 10 seconds, so a broken client fails
 * a test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Wyrm.Client.Tests.Net;

/// <summary>
/// A game server the test drives by hand: Kestrel on 127.0.0.1 with one WebSocket endpoint, and a UDP
/// socket on 127.0.0.1. Every binary message and datagram from the client is kept for the test to read.
/// </summary>
internal sealed class ScriptedGamePeer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Channel<byte[]> _received = Channel.CreateUnbounded<byte[]>();
    private readonly Channel<byte[]> _datagrams = Channel.CreateUnbounded<byte[]>();
    private readonly CancellationTokenSource _stop = new();
    private TaskCompletionSource<WebSocket> _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Keeps the current connection's request handler from returning; NextConnection or
    /// DisposeAsync completes it.
    /// </summary>
    private TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Null until HoldHandshakes is first called. A completed gate stays in place and lets later
    /// handshakes through at once.
    /// </summary>
    private volatile TaskCompletionSource? _handshakeGate;
    private volatile TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ScriptedGamePeer(WebApplication app, Socket udp)
    {
        _app = app;
        Udp = udp;
    }

    public string Url { get; private set; } = "";

    public Socket Udp { get; }

    public int UdpPort => ((IPEndPoint)Udp.LocalEndPoint!).Port;

    /// <summary>Where the client's UDP channel is, once its register request arrived.</summary>
    public EndPoint? ClientUdpEndPoint { get; private set; }

    public int Connections { get; private set; }

    public static async Task<ScriptedGamePeer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var peer = new ScriptedGamePeer(app, udp);
        app.UseWebSockets();
        app.Map("/ws", peer.AcceptAsync);
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address can be read only after StartAsync has
        // bound the listener.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        peer.Url = address.Replace("http://", "ws://", StringComparison.Ordinal) + "/ws";
        // Left running without an await; cancelling _stop or disposing Udp ends it.
        _ = peer.ReceiveDatagramsAsync();
        return peer;
    }

    /// <summary>A free local UDP port for the client's channel.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding to Any picks a port free on all IPv4 interfaces, and disposing the probe on
        // return lets the client's channel bind it.
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public Task<WebSocket> Connected => _connected.Task;

    public async Task SendAsync(byte[] frame)
    {
        // A test may send before the client has connected: this waits for the socket and throws
        // TimeoutException after 10 seconds.
        var socket = await Connected.WaitAsync(TimeSpan.FromSeconds(10));
        await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    public async Task SendTextAsync(string text)
    {
        var socket = await Connected.WaitAsync(TimeSpan.FromSeconds(10));
        await socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
    }

    public Task<byte[]> NextMessageAsync() => _received.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    public Task<byte[]> NextDatagramAsync() => _datagrams.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    /// <summary>Done when the latest connection's receive loop has stopped: nothing the client sends on it arrives after.</summary>
    public Task ConnectionEnded => _ended.Task.WaitAsync(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Doesn't wait: false means that nothing is queued now. To show that the client sent nothing
    /// more, await ConnectionEnded first.
    /// </summary>
    public bool TryTakeMessage(out byte[] frame) => _received.Reader.TryRead(out frame!);

    public async Task SendDatagramAsync(byte[] datagram)
    {
        // Needs one datagram from the client beforehand. Awaiting NextDatagramAsync is enough,
        // because the sender's endpoint is stored before the datagram is queued.
        await Udp.SendToAsync(datagram, ClientUdpEndPoint ?? throw new InvalidOperationException("no client channel yet"));
    }

    /// <summary>Holds every WebSocket handshake until <see cref="ReleaseHandshakes"/>: a slow server to open.</summary>
    public void HoldHandshakes() => _handshakeGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReleaseHandshakes() => _handshakeGate?.TrySetResult();

    /// <summary>Closes the current connection with a normal close handshake, giving <paramref name="reason"/> if any.</summary>
    public async Task CloseAsync(string? reason = null)
    {
        var socket = await Connected.WaitAsync(TimeSpan.FromSeconds(10));
        // Sends the close frame without waiting for the answer, since the loop in AcceptAsync is
        // already reading this socket and will receive the client's reply.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, CancellationToken.None);
        NextConnection();
    }

    /// <summary>Drops the current connection without a close handshake.</summary>
    public async Task AbortAsync()
    {
        var socket = await Connected.WaitAsync(TimeSpan.FromSeconds(10));
        // The pending receive in AcceptAsync fails with an exception it catches, which also
        // completes ConnectionEnded.
        socket.Abort();
        NextConnection();
    }

    public async ValueTask DisposeAsync()
    {
        // Everything a handler may be waiting on is let go before the app stops: the receive loops
        // by _stop, a finished connection by _release, a held handshake by its gate. Otherwise
        // StopAsync would sit out its 2 seconds waiting for them.
        await _stop.CancelAsync();
        _release.TrySetResult();
        ReleaseHandshakes();
        Udp.Dispose();
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stopping.Token);
        await _app.DisposeAsync();
        _stop.Dispose();
    }

    private void NextConnection()
    {
        _connected = new TaskCompletionSource<WebSocket>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The new promise is in place before the old one completes, so a client that reconnects as
        // soon as its old connection ends picks up the fresh one.
        var release = _release;
        _release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        release.TrySetResult();
    }

    private async Task AcceptAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }

        if (_handshakeGate is { } gate)
        {
            await gate.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        Connections++;
        // Held in a local so that this handler completes its own promise even if a newer
        // connection has replaced the field.
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ended = ended;
        // Must be read before _connected completes: from then on the test can call CloseAsync,
        // which replaces _release, and this handler would wait on the next connection's promise.
        var release = _release.Task;
        _connected.TrySetResult(socket);
        // Messages longer than 64 KiB arrive in several reads and are joined in the stream;
        // 100,000 bytes, for example, need at least two.
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // CloseReceived means that the client began the close and is owed an answer.
                    // After CloseAsync the peer's own close frame has already gone out, so none is
                    // due.
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }

                    break;
                }

                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    await _received.Writer.WriteAsync(message.ToArray());
                    message.SetLength(0);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }

        // Reached after a close, an abort or a cancel alike, with every complete message already
        // queued.
        ended.TrySetResult();

        // Kestrel ends the connection when this returns; a closed socket waits for the test to move on.
        await release.WaitAsync(TimeSpan.FromSeconds(10)).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    private async Task ReceiveDatagramsAsync()
    {
        var buffer = new byte[65536];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var result = await Udp.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
                ClientUdpEndPoint = result.RemoteEndPoint;
                // The buffer is reused by the next receive, so the queue gets a copy of just the
                // received bytes; an empty datagram becomes an empty array.
                await _datagrams.Writer.WriteAsync(buffer.AsSpan(0, result.ReceivedBytes).ToArray());
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
