namespace Wyrm.LocalServer.Arena;

/// <summary>
/// A few dedicated threads that share out one frame's per-player work with the frame thread, which waits until
/// all of it is done. Players are taken in small batches from a shared counter, so a slow player delays only
/// its own worker. Each worker owns its index (0 is the frame thread): per-worker state never crosses threads
/// within a frame. Running a batch allocates nothing.
/// </summary>
internal sealed class ViewWorkers : IDisposable
{
    private const int Batch = 4;

    private readonly Action<int, int> _work;
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim[] _start;
    private readonly ManualResetEventSlim _done = new(false);
    private int _count;
    private int _next;
    private int _running;
    private volatile bool _stopping;
    private Exception? _failure;

    /// <param name="helpers">Threads besides the frame thread.</param>
    /// <param name="work">Called as (worker, item) for every item of a run; must not throw.</param>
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

    /// <summary>Runs the work for items 0 to <paramref name="count"/> − 1 on every worker; returns when all are done.</summary>
    public void Run(int count)
    {
        _count = count;
        _next = 0;
        _failure = null;
        _done.Reset();
        Volatile.Write(ref _running, _threads.Length + 1);
        foreach (var start in _start)
        {
            start.Release();
        }

        Drain(0);
        _done.Wait();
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

        _done.Dispose();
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

            Drain(worker);
        }
    }

    private void Drain(int worker)
    {
        try
        {
            while (true)
            {
                var first = Interlocked.Add(ref _next, Batch) - Batch;
                if (first >= _count)
                {
                    break;
                }

                var end = Math.Min(first + Batch, _count);
                for (var i = first; i < end; i++)
                {
                    _work(worker, i);
                }
            }
        }
        catch (Exception e)
        {
            _failure = e;
        }
        finally
        {
            if (Interlocked.Decrement(ref _running) == 0)
            {
                _done.Set();
            }
        }
    }
}
