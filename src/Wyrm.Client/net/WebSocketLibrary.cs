using System.Buffers;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Wyrm.Client.Net;

/// <summary>
/// The WebSocket transport over <see cref="ClientWebSocket"/>. Each connection has a receive thread of its
/// own, which connects, raises <see cref="SocketLibrary.OnOpenedEvent"/>, and then delivers every message
/// whole, in arrival order, until the connection ends with exactly one closed or error event. Sends from
/// the main loop are queued and written by one sender, since the client allows one send at a time.
/// </summary>
public sealed class WebSocketLibrary : SocketLibrary
{
    /// <summary>A message larger than this ends the connection instead of growing the buffer further.</summary>
    public const int MaxMessageSize = 4 * 1024 * 1024;

    private const int ReceiveChunkSize = 16 * 1024;
    private static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(2);

    private readonly Lock _lock = new();
    private Uri? _uri;
    private string? _uriError;
    private HttpMessageInvoker? _invoker;
    private Connection? _connection;

    public WebSocketLibrary(string host)
        : base(host)
    {
    }

    /// <summary>The client's state of the current connection; <see cref="WebSocketState.None"/> before any.</summary>
    public WebSocketState State => _connection?.Client.State ?? WebSocketState.None;

    public override void Initialize(string host)
    {
        if (Uri.TryCreate(host, UriKind.Absolute, out var uri) && (uri.Scheme == "ws" || uri.Scheme == "wss"))
        {
            _uri = uri;
        }
        else
        {
            _uriError = "invalid WebSocket URL \"" + host + "\"";
        }

        // No proxy, and small frames go out at once rather than being coalesced.
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = ConnectNoDelayAsync,
        };
        _invoker = new HttpMessageInvoker(handler, disposeHandler: true);
    }

    public override void Open()
    {
        Connection connection;
        lock (_lock)
        {
            if (_connection is { Ended: 0 })
            {
                return;
            }

            _connection?.Client.Dispose();
            var client = new ClientWebSocket();
            client.Options.KeepAliveInterval = TimeSpan.Zero;
            connection = new Connection(client);
            _connection = connection;
        }

        var thread = new Thread(() => Run(connection)) { IsBackground = true, Name = "WebSocket receive" };
        thread.Start();
    }

    public override void Close()
    {
        Connection? connection;
        lock (_lock)
        {
            connection = _connection;
        }

        if (connection is null || connection.Ended != 0)
        {
            return;
        }

        connection.CloseRequested = true;
        if (connection.SendLoopStarted)
        {
            // The sender writes what is queued, then the close frame: one writer at a time.
            connection.SendQueue.Writer.TryComplete();
        }
        else
        {
            connection.ConnectCancel.Cancel();
        }

        // A server that never answers the close handshake must not keep the connection half open.
        _ = Task.Delay(CloseHandshakeTimeout).ContinueWith(_ => AbortUnlessEnded(connection), TaskScheduler.Default);
    }

    public override bool WaitForEnd(TimeSpan timeout)
    {
        Connection? connection;
        lock (_lock)
        {
            connection = _connection;
        }

        return connection is null || connection.EndedSignal.Wait(timeout);
    }

    public override void Send(byte[] bytes)
    {
        var connection = _connection;
        if (connection is null || connection.CloseRequested || connection.Client.State != WebSocketState.Open)
        {
            return;
        }

        connection.SendQueue.Writer.TryWrite(new Outgoing(bytes, bytes.Length, Pooled: false));
    }

    /// <summary>The frame is copied into a pooled array, which the sender returns once it is written: moves go out every frame.</summary>
    public override void Send(ReadOnlySpan<byte> frame)
    {
        var connection = _connection;
        if (connection is null || connection.CloseRequested || connection.Client.State != WebSocketState.Open)
        {
            return;
        }

        var array = ArrayPool<byte>.Shared.Rent(frame.Length);
        frame.CopyTo(array);
        if (!connection.SendQueue.Writer.TryWrite(new Outgoing(array, frame.Length, Pooled: true)))
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    private static async ValueTask<Stream> ConnectNoDelayAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static void AbortUnlessEnded(Connection connection)
    {
        try
        {
            if (Volatile.Read(ref connection.Ended) == 0)
            {
                connection.Client.Abort();
            }
        }
        catch (ObjectDisposedException)
        {
            // Already replaced by a newer connection.
        }
    }

    private static T Await<T>(ValueTask<T> task) => task.IsCompletedSuccessfully ? task.Result : task.AsTask().GetAwaiter().GetResult();

    private void Run(Connection connection)
    {
        var client = connection.Client;
        try
        {
            if (_uri is null)
            {
                throw new WebSocketException(_uriError);
            }

            client.ConnectAsync(_uri, _invoker, connection.ConnectCancel.Token).GetAwaiter().GetResult();
            connection.SendLoopStarted = true;
            _ = Task.Run(() => SendLoopAsync(connection));
            if (connection.CloseRequested)
            {
                connection.SendQueue.Writer.TryComplete();
            }

            OnOpened(this, EventArgs.Empty);
            ReceiveLoop(connection);
            End(connection, null);
        }
        catch (Exception ex)
        {
            End(connection, connection.CloseRequested ? null : ex);
        }
    }

    private void ReceiveLoop(Connection connection)
    {
        var client = connection.Client;
        var chunk = new byte[ReceiveChunkSize];
        var message = new ArrayBufferWriter<byte>(ReceiveChunkSize);
        while (true)
        {
            var result = Await(client.ReceiveAsync(chunk.AsMemory(), CancellationToken.None));
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (client.State == WebSocketState.CloseReceived && !connection.CloseRequested)
                {
                    // Answer the server's close; the sender is stopped first so the writes do not overlap.
                    connection.ClosedByServer = new SocketClosedEventArgs(true, client.CloseStatusDescription ?? string.Empty);
                    connection.CloseRequested = true;
                    connection.SendQueue.Writer.TryComplete();
                }

                return;
            }

            if (message.WrittenCount + result.Count > MaxMessageSize)
            {
                throw new WebSocketException("message larger than " + MaxMessageSize + " bytes");
            }

            message.Write(chunk.AsSpan(0, result.Count));
            if (!result.EndOfMessage)
            {
                continue;
            }

            if (result.MessageType == WebSocketMessageType.Binary)
            {
                OnDataReceived(this, new SocketDataEventArgs(message.WrittenSpan.ToArray()));
            }
            else
            {
                OnMessageReceived(this, new SocketMessageEventArgs(Encoding.UTF8.GetString(message.WrittenSpan)));
            }

            message.ResetWrittenCount();
        }
    }

    private async Task SendLoopAsync(Connection connection)
    {
        var client = connection.Client;
        try
        {
            await foreach (var frame in connection.SendQueue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try
                {
                    await client.SendAsync(frame.Bytes.AsMemory(0, frame.Length), WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
                }
                finally
                {
                    frame.Release();
                }
            }

            if (client.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // A failed write breaks the connection; the receive side reports how it ended.
            client.Abort();
        }
    }

    /// <summary>Raises the connection's one closing event: error when <paramref name="failure"/> is set.</summary>
    private void End(Connection connection, Exception? failure)
    {
        if (Interlocked.Exchange(ref connection.Ended, 1) != 0)
        {
            return;
        }

        connection.SendQueue.Writer.TryComplete();
        try
        {
            if (failure is null)
            {
                OnClosed(this, connection.ClosedByServer ?? SocketClosedEventArgs.ByClient);
            }
            else
            {
                OnError(this, new SocketErrorEventArgs(failure));
            }
        }
        finally
        {
            connection.EndedSignal.Set();
        }
    }

    private sealed class Connection(ClientWebSocket client)
    {
        public readonly ClientWebSocket Client = client;
        public readonly Channel<Outgoing> SendQueue = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
        public readonly CancellationTokenSource ConnectCancel = new();
        public int Ended;
        public volatile bool CloseRequested;
        public volatile bool SendLoopStarted;
        public volatile SocketClosedEventArgs? ClosedByServer;
        public readonly ManualResetEventSlim EndedSignal = new();
    }

    /// <summary>One queued message: the first <paramref name="Length"/> bytes of the array, which goes back to the shared pool when pooled.</summary>
    private readonly record struct Outgoing(byte[] Bytes, int Length, bool Pooled)
    {
        public void Release()
        {
            if (Pooled)
            {
                ArrayPool<byte>.Shared.Return(Bytes);
            }
        }
    }
}
