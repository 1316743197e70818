namespace Wyrm.Client.Net;

/// <summary>
/// First-in first-out hand-over of records from a receiving thread to the main loop. The lock is held only
/// to add one record or to swap the lists, so the receiving side never waits for the main loop's events.
/// </summary>
internal sealed class HandOverQueue<T>
{
    private readonly Lock _lock = new();
    private List<T> _incoming = new(16);
    private List<T> _taken = new(16);

    public void Add(T record)
    {
        lock (_lock)
        {
            _incoming.Add(record);
        }
    }

    /// <summary>Everything added so far, oldest first; the caller clears the list when done with it.</summary>
    public List<T> TakeAll()
    {
        lock (_lock)
        {
            (_incoming, _taken) = (_taken, _incoming);
        }

        return _taken;
    }

    public void Clear()
    {
        lock (_lock)
        {
            _incoming.Clear();
        }
    }
}

/// <summary>A single-record hand-over: a newer record replaces one not yet taken.</summary>
internal sealed class HandOverSlot<T>
{
    private readonly Lock _lock = new();
    private T _record = default!;
    private bool _isSet;

    public void Set(T record)
    {
        lock (_lock)
        {
            _record = record;
            _isSet = true;
        }
    }

    public bool TryTake(out T record)
    {
        lock (_lock)
        {
            record = _record;
            if (!_isSet)
            {
                return false;
            }

            _isSet = false;
            _record = default!;
            return true;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _isSet = false;
            _record = default!;
        }
    }
}
