using System.Buffers;
using Wyrm.LocalServer.Arena;

namespace Wyrm.LocalServer.Net;

/// <summary>One queued frame in a pooled buffer.</summary>
internal readonly record struct OutFrame(byte[] Buffer, int Length, FrameClass Class)
{
    public ReadOnlyMemory<byte> Memory => Buffer.AsMemory(0, Length);
}

/// <summary>
/// A client's bounded outgoing queue. The arena thread adds, the client's send loop takes. When the queue
/// is full (in frames or in bytes), the per-frame world deltas in it are thrown away (the protocol tolerates
/// their loss); if reliable frames alone still overflow it, the queue reports itself overflowed and the
/// client is dropped. It also notes since when it has been full without draining to half its bound, so that a
/// reader slower than the arena, which never quite stops, is found too.
/// </summary>
internal sealed class SendQueue : IDisposable
{
    private readonly Queue<OutFrame> _frames = new();
    private readonly Lock _lock = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly int _limit;
    private readonly long _byteLimit;
    private readonly TimeProvider _clock;
    private long _bytes;
    private long _overSince = -1;
    private bool _completed;

    public SendQueue(int limit, long byteLimit = long.MaxValue / 8, TimeProvider? clock = null)
    {
        _limit = limit;
        _byteLimit = byteLimit;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Bytes queued.</summary>
    public long Bytes
    {
        get
        {
            lock (_lock)
            {
                return _bytes;
            }
        }
    }

    /// <summary>
    /// The clock's time stamp since which the queue has been full (its bound reached, world deltas thrown away)
    /// without draining to half its bound since; null for a queue that keeps up.
    /// </summary>
    public long? OverBoundSince
    {
        get
        {
            lock (_lock)
            {
                return _overSince < 0 ? null : _overSince;
            }
        }
    }

    /// <summary>Frames thrown away because the client lagged.</summary>
    public long Dropped { get; private set; }

    /// <summary>Set once reliable frames alone exceeded the limit.</summary>
    public bool Overflowed { get; private set; }

    public bool IsCompleted
    {
        get
        {
            lock (_lock)
            {
                return _completed;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _frames.Count;
            }
        }
    }

    public void Add(ReadOnlySpan<byte> frame, FrameClass frameClass)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(frame.Length);
        frame.CopyTo(buffer);
        lock (_lock)
        {
            // An overflowed client is about to be dropped; holding more for it would only grow memory.
            if (_completed || Overflowed)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return;
            }

            if (_frames.Count >= _limit || _bytes + frame.Length > _byteLimit)
            {
                if (_overSince < 0)
                {
                    _overSince = _clock.GetTimestamp();
                }

                DropPerFrameLocked();
                if (_frames.Count >= _limit * 2 || _bytes + frame.Length > _byteLimit * 4)
                {
                    Overflowed = true;
                    ArrayPool<byte>.Shared.Return(buffer);
                    return;
                }
            }

            _frames.Enqueue(new OutFrame(buffer, frame.Length, frameClass));
            _bytes += frame.Length;
        }

        _signal.Release();
    }

    /// <summary>Waits for the next frame; false once the queue is completed and empty, or on cancellation.</summary>
    public async ValueTask<(bool Ok, OutFrame Frame)> TakeAsync(TimeSpan timeout, CancellationToken cancel)
    {
        try
        {
            if (!await _signal.WaitAsync(timeout, cancel).ConfigureAwait(false))
            {
                return (false, default);
            }
        }
        catch (OperationCanceledException)
        {
            return (false, default);
        }

        lock (_lock)
        {
            if (!_frames.TryDequeue(out var frame))
            {
                return (false, default);
            }

            _bytes -= frame.Length;
            NoteDrainedLocked();
            return (true, frame);
        }
    }

    /// <summary>Stops taking frames and returns every queued buffer.</summary>
    public void Complete()
    {
        lock (_lock)
        {
            _completed = true;
            while (_frames.TryDequeue(out var frame))
            {
                ArrayPool<byte>.Shared.Return(frame.Buffer);
            }

            _bytes = 0;
            _overSince = -1;
        }

        _signal.Release();
    }

    public static void Return(OutFrame frame) => ArrayPool<byte>.Shared.Return(frame.Buffer);

    public void Dispose() => _signal.Dispose();

    /// <summary>A queue that drains to half its bound has caught up: a burst, not a slow reader.</summary>
    private void NoteDrainedLocked()
    {
        if (_bytes <= _byteLimit / 2 && _frames.Count <= _limit / 2)
        {
            _overSince = -1;
        }
    }

    private void DropPerFrameLocked()
    {
        var count = _frames.Count;
        for (var i = 0; i < count; i++)
        {
            var frame = _frames.Dequeue();
            if (frame.Class == FrameClass.PerFrame)
            {
                ArrayPool<byte>.Shared.Return(frame.Buffer);
                _bytes -= frame.Length;
                Dropped++;
            }
            else
            {
                _frames.Enqueue(frame);
            }
        }
    }
}
