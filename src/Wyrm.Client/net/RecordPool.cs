namespace Wyrm.Client.Net;

/// <summary>
/// Records that a receiving thread decodes into and the main loop hands back once their event has been raised,
/// so a message that comes every server frame allocates nothing. Only records rented here come back into use:
/// a record handed over from elsewhere, or returned twice, is ignored.
/// </summary>
internal sealed class RecordPool<T>
    where T : class, new()
{
    private readonly Lock _lock = new();
    private readonly Stack<T> _free;
    private readonly HashSet<T> _lent;
    private readonly int _capacity;

    public RecordPool(int capacity)
    {
        _capacity = capacity;
        _free = new Stack<T>(capacity);
        _lent = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Records out on loan; those dropped with a cleared queue are forgotten by <see cref="ForgetLent"/>.</summary>
    public int LentCount
    {
        get
        {
            lock (_lock)
            {
                return _lent.Count;
            }
        }
    }

    public T Rent()
    {
        lock (_lock)
        {
            var record = _free.Count > 0 ? _free.Pop() : new T();
            _lent.Add(record);
            return record;
        }
    }

    public void Return(T record)
    {
        lock (_lock)
        {
            if (_lent.Remove(record) && _free.Count < _capacity)
            {
                _free.Push(record);
            }
        }
    }

    /// <summary>After a queue of lent records was dropped: they are never coming back.</summary>
    public void ForgetLent()
    {
        lock (_lock)
        {
            _lent.Clear();
        }
    }
}
