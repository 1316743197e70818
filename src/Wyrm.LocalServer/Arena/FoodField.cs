using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// Every food item, in fixed arrays with a free list, filed by sector in doubly linked lists so that adding,
/// eating and walking a sector allocate nothing. Ids are never reused while the server runs.
/// </summary>
internal sealed class FoodField
{
    private readonly SectorGrid _grid;
    private readonly int[] _sectorHead;
    private readonly int[] _next;
    private readonly int[] _prev;
    private readonly int[] _free;
    private readonly int[] _countIn;
    private readonly int[] _naturalIn;
    private int _freeCount;
    private uint _lastId;

    public FoodField(SectorGrid grid, int capacity)
    {
        _grid = grid;
        Capacity = capacity;
        Ids = new uint[capacity];
        X = new int[capacity];
        Y = new int[capacity];
        Energy = new int[capacity];
        Sector = new int[capacity];
        Natural = new bool[capacity];
        BornFrame = new uint[capacity];
        _next = new int[capacity];
        _prev = new int[capacity];
        _free = new int[capacity];
        for (var i = 0; i < capacity; i++)
        {
            _free[i] = capacity - 1 - i;
        }

        _freeCount = capacity;
        _sectorHead = new int[grid.Count];
        Array.Fill(_sectorHead, -1);
        _countIn = new int[grid.Count];
        _naturalIn = new int[grid.Count];
    }

    public int Capacity { get; }

    /// <summary>Id of the item in each slot; 0 for a free slot.</summary>
    public readonly uint[] Ids;
    public readonly int[] X;
    public readonly int[] Y;
    public readonly int[] Energy;
    public readonly int[] Sector;
    public readonly bool[] Natural;
    public readonly uint[] BornFrame;

    public int Count => Capacity - _freeCount;

    public int NaturalCount { get; private set; }

    /// <summary>Items in a sector, natural and dropped.</summary>
    public int CountIn(int sector) => _countIn[sector];

    /// <summary>Natural items in a sector.</summary>
    public int NaturalIn(int sector) => _naturalIn[sector];

    /// <summary>First slot of a sector's list, -1 when empty; follow with <see cref="Next"/>.</summary>
    public int First(int sector) => _sectorHead[sector];

    public int Next(int slot) => _next[slot];

    /// <summary>Adds an item; -1 when the field is full.</summary>
    public int Add(int x, int y, int energy, bool natural, uint frame)
    {
        if (_freeCount == 0)
        {
            return -1;
        }

        var slot = _free[--_freeCount];
        var sector = _grid.SectorOf(x, y);
        Ids[slot] = ++_lastId;
        X[slot] = x;
        Y[slot] = y;
        Energy[slot] = energy;
        Sector[slot] = sector;
        Natural[slot] = natural;
        BornFrame[slot] = frame;
        _prev[slot] = -1;
        _next[slot] = _sectorHead[sector];
        if (_sectorHead[sector] >= 0)
        {
            _prev[_sectorHead[sector]] = slot;
        }

        _sectorHead[sector] = slot;
        _countIn[sector]++;
        if (natural)
        {
            NaturalCount++;
            _naturalIn[sector]++;
        }

        return slot;
    }

    public void Remove(int slot)
    {
        var sector = Sector[slot];
        if (_prev[slot] >= 0)
        {
            _next[_prev[slot]] = _next[slot];
        }
        else
        {
            _sectorHead[sector] = _next[slot];
        }

        if (_next[slot] >= 0)
        {
            _prev[_next[slot]] = _prev[slot];
        }

        _countIn[sector]--;
        if (Natural[slot])
        {
            NaturalCount--;
            _naturalIn[sector]--;
        }

        Ids[slot] = 0;
        _free[_freeCount++] = slot;
    }

    public Food ToRecord(int slot, bool isNew) => new()
    {
        Id = Ids[slot],
        X = X[slot],
        Y = Y[slot],
        Energy = Energy[slot],
        Sector = (uint)Sector[slot],
        IsNew = isNew,
    };
}
