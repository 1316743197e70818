using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;

namespace Wyrm.LocalServer.Net;

/// <summary>
/// One client connection: its WebSocket, its optional UDP endpoint, its bounded send queue and the loop that
/// drains the queue onto the wire (through the chaos plan when that option is on).
/// </summary>
internal sealed class ClientSession : IClientLink, IDisposable
{
    private readonly WebSocket _socket;
    private readonly UdpChannel _udp;
    private readonly SendQueue _queue;
    private readonly ChaosPlan? _chaos;
    private readonly ServerLog _log;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _stallTimeout;
    private readonly TimeSpan _slowReaderTimeout;
    private readonly CancellationTokenSource _closing = new();
    private readonly CancellationTokenSource _dropped = new();
    private readonly PriorityQueue<OutFrame, long> _held = new();
    private long _lastProgress;
    private IPEndPoint? _udpEndpoint;
    private int _closed;
    private int _moveAttempts;

    public ClientSession(uint clientId, WebSocket socket, UdpChannel udp, LocalServerOptions options, ServerLog log)
    {
        ClientId = clientId;
        _socket = socket;
        _udp = udp;
        _log = log;
        _clock = options.Clock;
        _queue = new SendQueue(options.SendQueueFrames, options.SendQueueBytes, _clock);
        _stallTimeout = options.StallTimeout;
        _slowReaderTimeout = options.SlowReaderTimeout;
        _lastProgress = _clock.GetTimestamp();
        _chaos = options.Chaos is { IsActive: true } chaos ? new ChaosPlan(chaos, clientId) : null;
    }

    public uint ClientId { get; }

    /// <summary>The address the WebSocket comes from; only it may register the client's UDP endpoint.</summary>
    public IPAddress? RemoteAddress { get; init; }

    /// <summary>Bytes waiting in the send queue.</summary>
    public long QueuedBytes => _queue.Bytes;

    /// <summary>True while the send queue is full and has not drained since.</summary>
    public bool IsQueueFull => _queue.OverBoundSince is not null;

    /// <summary>Counts an attempt to move the registered UDP channel; true for the first, which is logged.</summary>
    public bool NoteMoveAttempt() => Interlocked.Increment(ref _moveAttempts) == 1;

    /// <summary>The client's registered UDP endpoint; per-frame traffic goes there once set.</summary>
    public IPEndPoint? UdpEndpoint
    {
        get => Volatile.Read(ref _udpEndpoint);
        set => Volatile.Write(ref _udpEndpoint, value);
    }

    /// <summary>Why the session ended, once it has.</summary>
    public string? CloseReason { get; private set; }

    /// <summary>Cancelled when the server drops the client: its reading stops at once.</summary>
    public CancellationToken Dropped => _dropped.Token;

    public void Send(ReadOnlySpan<byte> frame, FrameClass frameClass)
    {
        // An idle loop has made no progress since it went to sleep: the wait for a frame into an empty queue
        // starts now (the stall check runs on the arena thread after the frame's sends).
        if (Volatile.Read(ref _closed) == 0 && _queue.Add(frame, frameClass))
        {
            Volatile.Write(ref _lastProgress, _clock.GetTimestamp());
        }
    }

    /// <summary>In order until a UDP endpoint registers: from then on per-frame traffic may overtake the WebSocket's.</summary>
    public bool DeliversInOrder => UdpEndpoint is null;

    /// <summary>
    /// True for a client that takes no frame for the stall time-out, or whose queue stays over its byte bound
    /// for the slow-reader time-out (a reader that takes frames, but slower than the arena makes them), or
    /// overflowed. Times are measured on the server's clock; the arena's time stamp only says when it asks.
    /// </summary>
    public bool IsStalled(long nowTicks)
    {
        if (_queue.Overflowed)
        {
            return true;
        }

        var now = _clock.GetTimestamp();
        if (_queue.OverBoundSince is { } since && _clock.GetElapsedTime(since, now) >= _slowReaderTimeout)
        {
            return true;
        }

        return _queue.Count > 0 && _clock.GetElapsedTime(Volatile.Read(ref _lastProgress), now) > _stallTimeout;
    }

    public void Close(string reason) => Close(reason, fault: true);

    /// <summary>Ends the session; a <paramref name="fault"/> (stall, failed send) is logged as a warning.</summary>
    public void Close(string reason, bool fault)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        CloseReason = reason;
        if (fault)
        {
            _log.Warning($"client {ClientId} disconnected: {reason}");
        }

        _queue.Complete();
        _closing.Cancel();
        _dropped.Cancel();
    }

    /// <summary>
    /// Stops sending, as the server stops, but keeps reading: the connection is then closed with a handshake,
    /// whose answer comes in with the client's last frames.
    /// </summary>
    public void Stop(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        CloseReason = reason;
        _queue.Complete();
        _closing.Cancel();
    }

    /// <summary>Runs until the session closes: takes queued frames and writes them to the WebSocket or UDP.</summary>
    public async Task RunSendLoopAsync()
    {
        var cancel = _closing.Token;
        try
        {
            while (!_queue.IsCompleted && !cancel.IsCancellationRequested)
            {
                // Without held frames the loop sleeps until a frame comes (or the queue completes): a wait with a
                // timeout costs a timer per frame, and at hundreds of clients those timers were a large share of
                // the server's garbage.
                var wait = Timeout.InfiniteTimeSpan;
                if (_held.TryPeek(out _, out var firstDue))
                {
                    var left = firstDue - Stopwatch.GetTimestamp();
                    wait = left <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((double)left / Stopwatch.Frequency);
                }

                var (ok, frame) = await _queue.TakeAsync(wait, cancel).ConfigureAwait(false);
                if (ok)
                {
                    if (_chaos is null)
                    {
                        await WriteAsync(frame).ConfigureAwait(false);
                    }
                    else
                    {
                        Hold(frame);
                    }
                }

                await FlushHeldAsync().ConfigureAwait(false);
                Volatile.Write(ref _lastProgress, _clock.GetTimestamp());
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            Close($"send failed: {e.Message}");
        }
        finally
        {
            while (_held.TryDequeue(out var frame, out _))
            {
                _queue.Return(frame);
            }
        }
    }

    public void Dispose()
    {
        _queue.Complete();
        _queue.Dispose();
        _closing.Dispose();
        _dropped.Dispose();
    }

    private void Hold(OutFrame frame)
    {
        var now = Stopwatch.GetTimestamp();
        if (frame.Class == FrameClass.PerFrame && UdpEndpoint is not null)
        {
            var copies = _chaos!.DatagramCopies();
            if (copies == 0)
            {
                _queue.Return(frame);
                return;
            }

            _held.Enqueue(frame, now + _chaos.NextDatagramDelay());
            if (copies == 2)
            {
                var copy = new OutFrame(_queue.Rent(frame.Length), frame.Length, frame.Class);
                frame.Memory.Span.CopyTo(copy.Buffer);
                _held.Enqueue(copy, now + _chaos.NextDatagramDelay());
            }

            return;
        }

        _held.Enqueue(frame, _chaos!.ReliableDue(now));
    }

    private async ValueTask FlushHeldAsync()
    {
        while (_held.TryPeek(out _, out var due) && due <= Stopwatch.GetTimestamp())
        {
            var frame = _held.Dequeue();
            await WriteAsync(frame).ConfigureAwait(false);
        }
    }

    private async ValueTask WriteAsync(OutFrame frame)
    {
        try
        {
            var endpoint = UdpEndpoint;
            if (frame.Class == FrameClass.PerFrame && endpoint is not null && frame.Length <= UdpChannel.MaxDatagram)
            {
                try
                {
                    await _udp.SendAsync(frame.Memory, endpoint, CancellationToken.None).ConfigureAwait(false);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    // A lost datagram, as UDP allows; the next frame's data supersedes it.
                }
            }
            else if (_socket.State == WebSocketState.Open)
            {
                await _socket.SendAsync(frame.Memory, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
            }
        }
        finally
        {
            _queue.Return(frame);
        }
    }
}
