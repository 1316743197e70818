namespace Wyrm.Engine.Rendering;

/// <summary>
/// A small map of property id to value, kept in arrays so that reading and writing allocate nothing once
/// the property set has been seen. Shared by materials, property blocks and the global parameters.
/// </summary>
public sealed class ShaderProperties
{
    private int[] _ids = new int[4];
    private ShaderValue[] _values = new ShaderValue[4];

    public int Count { get; private set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public int IdAt(int index) => _ids[index];

    public ShaderValue ValueAt(int index) => _values[index];

    public bool TryGet(int id, out ShaderValue value)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_ids[i] == id)
            {
                value = _values[i];
                return true;
            }
        }

        value = default;
        return false;
    }

    public bool Contains(int id) => TryGet(id, out _);

    public void Set(int id, ShaderValue value)
    {
        Version++;
        for (var i = 0; i < Count; i++)
        {
            if (_ids[i] == id)
            {
                _values[i] = value;
                return;
            }
        }

        if (Count == _ids.Length)
        {
            Array.Resize(ref _ids, Count * 2);
            Array.Resize(ref _values, Count * 2);
        }

        _ids[Count] = id;
        _values[Count] = value;
        Count++;
    }

    public bool Remove(int id)
    {
        for (var i = 0; i < Count; i++)
        {
            if (_ids[i] == id)
            {
                Count--;
                _ids[i] = _ids[Count];
                _values[i] = _values[Count];
                _values[Count] = default;
                Version++;
                return true;
            }
        }

        return false;
    }

    public void Clear()
    {
        Array.Clear(_values, 0, Count);
        Count = 0;
        Version++;
    }

    public void CopyFrom(ShaderProperties other)
    {
        Clear();
        for (var i = 0; i < other.Count; i++)
        {
            Set(other._ids[i], other._values[i]);
        }
    }
}
