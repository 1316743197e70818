using System.Net.WebSockets;
using Websocket.Client;

namespace Wyrm.Client.Net;

/// <summary>
/// A second WebSocket transport with the same contract, over the Websocket.Client package. Not used by the
/// connection manager; kept so the transport can be swapped without touching the manager. The package's
/// own reconnection is switched off: the manager decides when to connect again.
/// </summary>
public sealed class AlternateWebSocketLibrary : SocketLibrary, IDisposable
{
    private WebsocketClient? _client;
    private string? _uriError;

    public AlternateWebSocketLibrary(string host)
        : base(host)
    {
    }

    /// <summary>The underlying socket's state; <see cref="WebSocketState.None"/> before it exists.</summary>
    public WebSocketState State => _client?.NativeClient?.State ?? WebSocketState.None;

    public override void Initialize(string host)
    {
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            _uriError = "invalid WebSocket URL \"" + host + "\"";
            return;
        }

        var client = new WebsocketClient(uri, () => new ClientWebSocket { Options = { KeepAliveInterval = TimeSpan.Zero, Proxy = null } })
        {
            IsReconnectionEnabled = false,
            ReconnectTimeout = null,
            ErrorReconnectTimeout = null,

            // Without the conversion the package reports text messages as binary ones, and a text message
            // would then be decoded as a frame.
            IsTextMessageConversionEnabled = true,
        };

        // Senders are this transport, so a receiver can tell one connection's notifications from another's.
        client.ReconnectionHappened.Subscribe(_ => OnOpened(this, EventArgs.Empty));
        client.MessageReceived.Subscribe(message =>
        {
            if (message.MessageType == WebSocketMessageType.Binary)
            {
                OnDataReceived(this, new SocketDataEventArgs(message.Binary ?? []));
            }
            else
            {
                OnMessageReceived(this, new SocketMessageEventArgs(message.Text ?? string.Empty));
            }
        });
        client.DisconnectionHappened.Subscribe(info =>
        {
            if (info.Type == DisconnectionType.Error || info.Exception is not null)
            {
                OnError(this, new SocketErrorEventArgs(info.Exception ?? new WebSocketException("connection failed")));
            }
            else
            {
                OnClosed(this, EventArgs.Empty);
            }
        });
        _client = client;
    }

    public override void Open()
    {
        if (_client is null)
        {
            OnError(this, new SocketErrorEventArgs(new WebSocketException(_uriError)));
            return;
        }

        // Connection failures arrive through the disconnection notification, not the task.
        _ = _client.Start();
    }

    public override void Close()
    {
        if (_client is { IsStarted: true } client)
        {
            _ = client.Stop(WebSocketCloseStatus.NormalClosure, string.Empty);
        }
    }

    public override void Send(byte[] bytes)
    {
        if (_client is { } client && client.NativeClient?.State == WebSocketState.Open)
        {
            client.Send(bytes);
        }
    }

    public void Dispose() => _client?.Dispose();
}
