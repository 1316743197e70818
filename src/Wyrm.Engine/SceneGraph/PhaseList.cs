namespace Wyrm.Engine.SceneGraph;

/// <summary>
/// The components that take one per-frame hook. Removal leaves a hole so that iteration by index
/// stays valid while hooks enable and disable others; holes are closed once per frame.
/// </summary>
internal sealed class PhaseList(Func<Component, int> getIndex, Action<Component, int> setIndex)
{
    private Component?[] _items = new Component?[64];
    private int _holes;

    public int Count { get; private set; }

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (getIndex(c) >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        setIndex(c, Count);
        _items[Count++] = c;
    }

    public void Remove(Component c)
    {
        var i = getIndex(c);
        if (i < 0)
        {
            return;
        }

        _items[i] = null;
        setIndex(c, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            if (_items[read] is { } c)
            {
                setIndex(c, write);
                _items[write++] = c;
            }
        }

        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }
}
