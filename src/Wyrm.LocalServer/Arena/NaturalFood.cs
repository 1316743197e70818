namespace Wyrm.LocalServer.Arena;

/// <summary>
/// Where natural food lives: each sector holds a fixed share of it, in proportion to the sector's area
/// inside the round world, and an item eaten is replaced in its own sector. Bots roam the middle of the
/// arena and eat there; a refill spread over the whole world would move the food out to the empty rim and
/// leave the middle, where players meet the bots, bare within minutes.
/// </summary>
internal sealed class NaturalFood
{
    // Sample points per side of a sector cut by the world's rim, to measure the part of it inside.
    private const int Samples = 32;
    private const int PlacementTries = 32;

    private readonly SectorGrid _grid;
    private readonly long _centre;
    private readonly long _radius;
    private readonly int[] _quota;

    // Per sector, the box around its part inside the world (the whole square for a sector wholly inside)
    // and a point known to be inside, for the rare placement that misses it.
    private readonly int[] _boxMinX;
    private readonly int[] _boxMinY;
    private readonly int[] _boxMaxX;
    private readonly int[] _boxMaxY;
    private readonly int[] _insideX;
    private readonly int[] _insideY;

    // Sectors short of an item, one entry per item missing, oldest first.
    private readonly int[] _short;
    private int _shortHead;
    private int _shortCount;

    /// <summary>Shares <paramref name="count"/> items among the sectors, for a world of the given radius around (centre, centre).</summary>
    public NaturalFood(SectorGrid grid, int centre, long radius, int count)
    {
        _grid = grid;
        _centre = centre;
        _radius = Math.Max(1, radius);
        _quota = new int[grid.Count];
        _boxMinX = new int[grid.Count];
        _boxMinY = new int[grid.Count];
        _boxMaxX = new int[grid.Count];
        _boxMaxY = new int[grid.Count];
        _insideX = new int[grid.Count];
        _insideY = new int[grid.Count];
        var share = new double[grid.Count];
        var total = 0.0;
        for (var s = 0; s < grid.Count; s++)
        {
            share[s] = MeasureInside(s);
            total += share[s];
        }

        // Largest remainders: the shares add up to the count exactly.
        var given = 0;
        var remainders = new List<(double Remainder, int Sector)>();
        for (var s = 0; s < grid.Count && total > 0; s++)
        {
            var exact = count * share[s] / total;
            _quota[s] = (int)exact;
            given += _quota[s];
            if (share[s] > 0)
            {
                remainders.Add((exact - _quota[s], s));
            }
        }

        remainders.Sort((a, b) => b.Remainder != a.Remainder ? b.Remainder.CompareTo(a.Remainder) : a.Sector.CompareTo(b.Sector));
        for (var i = 0; given < count && i < remainders.Count; i++, given++)
        {
            _quota[remainders[i].Sector]++;
        }

        Total = given;
        _short = new int[Math.Max(1, given)];
    }

    /// <summary>Natural items the whole world holds when no sector is short.</summary>
    public int Total { get; }

    /// <summary>Natural items the sector holds when it is not short.</summary>
    public int QuotaOf(int sector) => _quota[sector];

    /// <summary>Notes that a natural item of <paramref name="sector"/> is gone, to be replaced there.</summary>
    public void Eaten(int sector)
    {
        if (_shortCount < _short.Length)
        {
            _short[(_shortHead + _shortCount++) % _short.Length] = sector;
        }
    }

    /// <summary>The sector whose missing item is replaced next, without taking it.</summary>
    public bool TryPeekShort(out int sector)
    {
        sector = _shortCount > 0 ? _short[_shortHead] : -1;
        return _shortCount > 0;
    }

    /// <summary>Takes the sector returned by <see cref="TryPeekShort"/>: its item has been replaced.</summary>
    public void TakeShort()
    {
        _shortHead = (_shortHead + 1) % _short.Length;
        _shortCount--;
    }

    /// <summary>A point spread evenly over the part of <paramref name="sector"/> inside the world.</summary>
    public (int X, int Y) PointIn(int sector, Random random)
    {
        for (var i = 0; i < PlacementTries; i++)
        {
            var x = random.Next(_boxMinX[sector], _boxMaxX[sector] + 1);
            var y = random.Next(_boxMinY[sector], _boxMaxY[sector] + 1);
            if (Inside(x, y) && _grid.SectorOf(x, y) == sector)
            {
                return (x, y);
            }
        }

        return (_insideX[sector], _insideY[sector]);
    }

    private bool Inside(long x, long y)
    {
        var dx = x - _centre;
        var dy = y - _centre;
        return (dx * dx) + (dy * dy) <= _radius * _radius;
    }

    /// <summary>The part of a sector inside the world, from 0 to 1; also sets its placement box and inside point.</summary>
    private double MeasureInside(int sector)
    {
        var size = _grid.SectorSize;
        var x0 = (sector % _grid.Columns) * size;
        var y0 = (sector / _grid.Columns) * size;
        var x1 = x0 + size - 1;
        var y1 = y0 + size - 1;
        var corners = (Inside(x0, y0) ? 1 : 0) + (Inside(x1, y0) ? 1 : 0) + (Inside(x0, y1) ? 1 : 0) + (Inside(x1, y1) ? 1 : 0);
        var nearX = Math.Clamp(_centre, x0, x1);
        var nearY = Math.Clamp(_centre, y0, y1);
        if (corners == 4)
        {
            SetBox(sector, x0, y0, x1, y1, x0 + (size / 2), y0 + (size / 2));
            return 1;
        }

        if (!Inside(nearX, nearY))
        {
            return 0;
        }

        // Cut by the rim: count sample points inside, and box them in.
        var step = size / (double)Samples;
        var inside = 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var j = 0; j < Samples; j++)
        {
            var y = y0 + (int)((j + 0.5) * step);
            for (var i = 0; i < Samples; i++)
            {
                var x = x0 + (int)((i + 0.5) * step);
                if (Inside(x, y))
                {
                    inside++;
                    minX = Math.Min(minX, x);
                    minY = Math.Min(minY, y);
                    maxX = Math.Max(maxX, x);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        var half = (int)Math.Ceiling(step / 2);
        if (inside == 0)
        {
            // A sliver thinner than the samples: a point or two of food at most, at its nearest point.
            SetBox(sector, (int)nearX, (int)nearY, (int)nearX, (int)nearY, (int)nearX, (int)nearY);
            return 0.5 / (Samples * Samples);
        }

        SetBox(sector, Math.Max(x0, minX - half), Math.Max(y0, minY - half), Math.Min(x1, maxX + half), Math.Min(y1, maxY + half), (int)nearX, (int)nearY);
        return inside / (double)(Samples * Samples);
    }

    private void SetBox(int sector, int minX, int minY, int maxX, int maxY, int insideX, int insideY)
    {
        _boxMinX[sector] = minX;
        _boxMinY[sector] = minY;
        _boxMaxX[sector] = maxX;
        _boxMaxY[sector] = maxY;
        _insideX[sector] = insideX;
        _insideY[sector] = insideY;
    }
}
