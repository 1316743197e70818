/*
 * Connects to the server and collects its messages in the background while a test sends requests.
 * ConnectAsync starts ReceiveLoopAsync, which joins message fragments and passes each whole frame
 * to Add. Add decodes the frame, stores it under the lock and releases the signal that wakes
 * WaitForAsync. Tests take messages by code, type and predicate, and whatever they skip stays
 * available for a later call. DisposeAsync ends the loop before it releases the socket and the
 * signal.
 */
using System.Net.WebSockets;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Tests.Support;

/// <summary>
/// A bare protocol client over a real WebSocket: it sends encoded requests and keeps every decoded
/// server message, so a test can wait for the one it expects without losing the others.
/// </summary>
internal sealed class TestClient : IAsyncDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket _socket = new();
    private readonly List<DecodedResponse> _received = [];
    /// <summary>
    /// Runs parallel to _received: entry i tells whether message i was handed out. Messages are
    /// flagged and never removed, so both lists must grow together under _lock.
    /// </summary>
    private readonly List<bool> _taken = [];
    private readonly Lock _lock = new();
    /// <summary>
    /// Released once for each frame and once when the loop ends. A permit means only that something
    /// changed, so a woken waiter has to search again.
    /// </summary>
    private readonly SemaphoreSlim _signal = new(0);
    private Task _loop = Task.CompletedTask;

    /// <summary>Set once the server closed the connection, with its close status.</summary>
    public WebSocketCloseStatus? CloseStatus { get; private set; }

    public bool IsClosed { get; private set; }

    /// <summary>Frames that failed to decode; a correct server sends none.</summary>
    public List<string> DecodeErrors { get; } = [];

    public static async Task<TestClient> ConnectAsync(Uri url, Action<ClientWebSocketOptions>? configure = null)
    {
        var client = new TestClient();
        // The options have to be set before connecting, because ClientWebSocket rejects changes
        // once the connection has started.
        configure?.Invoke(client._socket.Options);
        using var timeout = new CancellationTokenSource(DefaultTimeout);
        await client._socket.ConnectAsync(url, timeout.Token);
        client._loop = Task.Run(client.ReceiveLoopAsync);
        return client;
    }

    public async Task SendAsync<T>(ServerRequestCode code, T record) =>
        await SendRawAsync(FrameCodec.EncodeRequestFrame(code, record));

    public async Task SendRawAsync(byte[] frame, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        using var timeout = new CancellationTokenSource(DefaultTimeout);
        await _socket.SendAsync(frame, type, true, timeout.Token);
    }

    /// <summary>Waits for the first not yet taken message of <paramref name="code"/> that matches, and takes it.</summary>
    public async Task<T> WaitForAsync<T>(ServerResponseCode code, Func<T, bool>? match = null, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (true)
        {
            // The search comes before the wait, since the message may be stored already and its
            // permit used up by an earlier wait for another code.
            if (TryTake(code, match, out var found))
            {
                return found;
            }

            var left = deadline - DateTime.UtcNow;
            if (IsClosed || left <= TimeSpan.Zero || !await _signal.WaitAsync(left))
            {
                // A last search catches a message that was stored between the first search and the
                // close or the deadline.
                if (TryTake(code, match, out found))
                {
                    return found;
                }

                throw new TimeoutException($"no {code} arrived (closed: {IsClosed}, status {CloseStatus})");
            }
        }
    }

    /// <summary>Takes every message of <paramref name="code"/> received so far, oldest first.</summary>
    public List<T> TakeAll<T>(ServerResponseCode code)
    {
        var all = new List<T>();
        while (TryTake<T>(code, null, out var found))
        {
            all.Add(found);
        }

        return all;
    }

    /// <summary>Waits until the server has closed the connection.</summary>
    public async Task WaitClosedAsync()
    {
        await _loop.WaitAsync(DefaultTimeout);
    }

    public async Task CloseAsync()
    {
        if (_socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(DefaultTimeout);
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await CloseAsync();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }

        // Abort ends a receive that is still pending, so the loop can finish. The empty
        // continuation swallows a timeout or fault of that wait, and the signal is disposed last
        // because the loop's finally block releases it.
        _socket.Abort();
        await _loop.WaitAsync(DefaultTimeout).ContinueWith(_ => { }, TaskScheduler.Default);
        _socket.Dispose();
        _signal.Dispose();
    }

    private bool TryTake<T>(ServerResponseCode code, Func<T, bool>? match, out T found)
    {
        lock (_lock)
        {
            for (var i = 0; i < _received.Count; i++)
            {
                // The predicate runs while the lock is held, so it should be quick. A message with
                // the right code but another record type, or one that fails the predicate, stays
                // untaken.
                if (!_taken[i] && _received[i].Code == code && _received[i].Record is T record && (match is null || match(record)))
                {
                    _taken[i] = true;
                    found = record;
                    return true;
                }
            }
        }

        found = default!;
        return false;
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                var total = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Fragments are laid end to end: after one of 1000 bytes the next is written
                    // at offset 1000, and if it has 200 bytes total becomes 1200.
                    result = await _socket.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None);
                    total += result.Count;
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    CloseStatus = _socket.CloseStatus;
                    return;
                }

                // The loop reuses its buffer for the next message, so each frame is copied out
                // first.
                Add(buffer.AsMemory(0, total).ToArray());
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        finally
        {
            // The flag is set before the release, so a waiter woken by it sees the closed state
            // and stops waiting.
            IsClosed = true;
            _signal.Release();
        }
    }

    internal void Add(byte[] frame)
    {
        try
        {
            var decoded = FrameCodec.DecodeResponse(frame);
            lock (_lock)
            {
                _received.Add(decoded);
                _taken.Add(false);
            }
        }
        catch (MessageCodecException e)
        {
            // A frame that cannot be decoded is noted and does not end the loop. It still releases
            // the signal, and the waiter then finds no new match and waits on.
            lock (_lock)
            {
                DecodeErrors.Add(e.Message);
            }
        }

        _signal.Release();
    }
}
