using Wyrm.LocalServer.Arena;

namespace Wyrm.LocalServer.Net;

/// <summary>One queued frame in a buffer of its queue's pool.</summary>
internal readonly record struct OutFrame(byte[] Buffer, int Length, FrameClass Class)
{
    public ReadOnlyMemory<byte> Memory => Buffer.AsMemory(0, Length);
}

/// <summary>
/// A client's bounded outgoing queue. The arena thread adds, the client's send loop takes. When the queue
/// is full (in frames or in bytes), the per-frame world deltas in it are thrown away (the protocol tolerates
/// their loss); if reliable frames alone still overflow it, the queue reports itself overflowed and the
/// client is dropped. It also notes since when it has been full without draining to half its bound, so that a
/// reader slower than the arena, which never quite stops, is found too. Buffers come from the queue's own small pool: they are taken on the arena's threads and given back on the
/// send loop's, and the shared pool, whose caches are per thread and per core, let most of them go to garbage
/// at hundreds of clients.
/// </summary>
internal sealed class SendQueue : IDisposable
{
    /// <summary>The smallest pooled buffer is 2^<see cref="MinShift"/> bytes, the largest 2^(MinShift + Buckets − 1).</summary>
    private const int MinShift = 6;
    private const int Buckets = 11;
    private const int KeepPerBucket = 16;

    private readonly Queue<OutFrame> _frames = new();
    private readonly Stack<byte[]>[] _free = new Stack<byte[]>[Buckets];
    private readonly Lock _lock = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly int _limit;
    private readonly long _byteLimit;
    private readonly TimeProvider _clock;
    private long _bytes;
    private long _overSince = -1;
    private bool _completed;

    /// <summary>Set while the send loop waits on an empty queue: the next frame wakes it.</summary>
    private bool _waiting;

    public SendQueue(int limit, long byteLimit = long.MaxValue / 8, TimeProvider? clock = null)
    {
        _limit = limit;
        _byteLimit = byteLimit;
        _clock = clock ?? TimeProvider.System;
        for (var i = 0; i < Buckets; i++)
        {
            _free[i] = new Stack<byte[]>(KeepPerBucket);
        }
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

    /// <summary>Queues a copy of <paramref name="frame"/>; true when the queue was empty before it.</summary>
    public bool Add(ReadOnlySpan<byte> frame, FrameClass frameClass)
    {
        bool wasEmpty;
        bool wake;
        lock (_lock)
        {
            // An overflowed client is about to be dropped; holding more for it would only grow memory.
            if (_completed || Overflowed)
            {
                return false;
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
                    return false;
                }
            }

            var buffer = RentLocked(frame.Length);
            frame.CopyTo(buffer);
            wasEmpty = _frames.Count == 0;
            _frames.Enqueue(new OutFrame(buffer, frame.Length, frameClass));
            _bytes += frame.Length;

            // Only a loop that found the queue empty is woken, once: the frames queued while it runs are taken
            // without another signal, so a frame's half dozen messages cost one wake-up, not six.
            wake = _waiting;
            _waiting = false;
        }

        if (wake)
        {
            _signal.Release();
        }

        return wasEmpty;
    }

    /// <summary>A buffer of at least <paramref name="length"/> bytes from this queue's pool, for a copy of a frame.</summary>
    public byte[] Rent(int length)
    {
        lock (_lock)
        {
            return RentLocked(length);
        }
    }

    /// <summary>Gives a taken frame's buffer back to this queue's pool.</summary>
    public void Return(OutFrame frame)
    {
        lock (_lock)
        {
            ReturnLocked(frame.Buffer);
        }
    }

    /// <summary>Waits for the next frame; false once the queue is completed and empty, on timeout, or on cancellation.</summary>
    public async ValueTask<(bool Ok, OutFrame Frame)> TakeAsync(TimeSpan timeout, CancellationToken cancel)
    {
        while (true)
        {
            lock (_lock)
            {
                if (_frames.TryDequeue(out var frame))
                {
                    _bytes -= frame.Length;
                    NoteDrainedLocked();
                    return (true, frame);
                }

                if (_completed)
                {
                    return (false, default);
                }

                _waiting = true;
            }

            bool signalled;
            try
            {
                signalled = await _signal.WaitAsync(timeout, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                signalled = false;
            }

            if (!signalled)
            {
                // A wake-up racing the timeout leaves one spare signal, which only makes a later wait look again.
                lock (_lock)
                {
                    _waiting = false;
                }

                return (false, default);
            }
        }
    }

    /// <summary>Stops taking frames and returns every queued buffer.</summary>
    public void Complete()
    {
        lock (_lock)
        {
            _completed = true;
            _frames.Clear();
            _bytes = 0;
            _overSince = -1;
            foreach (var free in _free)
            {
                free.Clear();
            }
        }

        _signal.Release();
    }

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
                ReturnLocked(frame.Buffer);
                _bytes -= frame.Length;
                Dropped++;
            }
            else
            {
                _frames.Enqueue(frame);
            }
        }
    }

    private static int BucketAtLeast(int length) => length <= 1 << MinShift ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)length - 1) - MinShift;

    private byte[] RentLocked(int length)
    {
        var bucket = BucketAtLeast(length);
        if (bucket >= Buckets)
        {
            return GC.AllocateUninitializedArray<byte>(length);
        }

        return _free[bucket].TryPop(out var buffer) ? buffer : GC.AllocateUninitializedArray<byte>(1 << (bucket + MinShift));
    }

    private void ReturnLocked(byte[] buffer)
    {
        // Filed under the largest size it can serve; a completed queue keeps nothing.
        var bucket = 31 - System.Numerics.BitOperations.LeadingZeroCount((uint)buffer.Length) - MinShift;
        if (!_completed && bucket is >= 0 and < Buckets && _free[bucket].Count < KeepPerBucket)
        {
            _free[bucket].Push(buffer);
        }
    }
}
