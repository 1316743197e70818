namespace Wyrm.LocalServer.Arena;

/// <summary>
/// A few dedicated threads that share out one frame's per-player work with the frame thread. Items are claimed
/// in small batches from a cursor that carries the run's number, so a worker that wakes late (a busy machine)
/// finds nothing left or only the current run's items; the frame thread waits for the items claimed, never for
/// a worker that has not come. Each worker owns its index (0 is the frame thread): per-worker state never
/// crosses threads within a run. Running a batch allocates nothing.
/// </summary>
internal sealed class ViewWorkers : IDisposable
{
    private const int Batch = 4;

    /// <summary>Most items in one run: the count and the next item each take this many bits of the cursor.</summary>
    public const int MaxItems = (1 << ItemBits) - 1;

    private const int ItemBits = 22;
    private const long ItemMask = (1L << ItemBits) - 1;

    private readonly Action<int, int> _work;
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim[] _start;

    /// <summary>
    /// The run's number (the top 20 bits), its item count and its next unclaimed item (22 bits each): one word,
    /// so a claim is checked against the run it was made for.
    /// </summary>
    private long _cursor;
    private int _pending;
    private uint _run;
    private volatile bool _stopping;
    private Exception? _failure;

    /// <param name="helpers">Threads besides the frame thread.</param>
    /// <param name="work">Called as (worker, item) for every item of a run.</param>
    public ViewWorkers(int helpers, Action<int, int> work)
    {
        _work = work;
        _threads = new Thread[helpers];
        _start = new SemaphoreSlim[helpers];
        for (var i = 0; i < helpers; i++)
        {
            _start[i] = new SemaphoreSlim(0);
            var worker = i + 1;
            _threads[i] = new Thread(() => Loop(worker)) { IsBackground = true, Name = $"Arena views {worker}" };
            _threads[i].Start();
        }
    }

    /// <summary>Workers, the frame thread included.</summary>
    public int Count => _threads.Length + 1;

    /// <summary>Runs the work for items 0 to <paramref name="count"/> − 1; returns when every item is done.</summary>
    public void Run(int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxItems);
        var run = ++_run & 0xFFFFF;
        _failure = null;
        Volatile.Write(ref _pending, count);
        Volatile.Write(ref _cursor, ((long)run << (2 * ItemBits)) | ((long)count << ItemBits));
        foreach (var start in _start)
        {
            if (start.CurrentCount == 0)
            {
                start.Release();
            }
        }

        Drain(0, run);
        var spin = default(SpinWait);
        while (Volatile.Read(ref _pending) > 0)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }

        if (_failure is { } failure)
        {
            throw new InvalidOperationException("a view worker failed", failure);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var start in _start)
        {
            start.Release();
        }

        foreach (var thread in _threads)
        {
            thread.Join();
        }

        foreach (var start in _start)
        {
            start.Dispose();
        }
    }

    private void Loop(int worker)
    {
        var start = _start[worker - 1];
        while (true)
        {
            start.Wait();
            if (_stopping)
            {
                return;
            }

            Drain(worker, RunOf(Volatile.Read(ref _cursor)));
        }
    }

    private static uint RunOf(long cursor) => (uint)(cursor >> (2 * ItemBits));

    private void Drain(int worker, uint run)
    {
        while (true)
        {
            var cursor = Volatile.Read(ref _cursor);
            var count = (int)((cursor >> ItemBits) & ItemMask);
            var first = (int)(cursor & ItemMask);
            if (RunOf(cursor) != run || first >= count)
            {
                return;
            }

            // A claim made against another run's cursor fails here: the cursor carries the run and its count.
            var end = Math.Min(first + Batch, count);
            if (Interlocked.CompareExchange(ref _cursor, (cursor & ~ItemMask) | (uint)end, cursor) != cursor)
            {
                continue;
            }

            try
            {
                for (var i = first; i < end; i++)
                {
                    _work(worker, i);
                }
            }
            catch (Exception e)
            {
                _failure = e;
            }
            finally
            {
                Interlocked.Add(ref _pending, first - end);
            }
        }
    }
}
