namespace Wyrm.LocalServer.Arena;

/// <summary>
/// A fine grid of every section of every live snake, rebuilt each frame, for the head-against-body test and
/// the bots' look-ahead. Each cell holds a linked list of entries (snake slot, section index); a cell whose
/// stamp is not this build's counts as empty, so a build costs one step per section whatever the world's
/// size, and nothing is cleared or allocated once the entry arrays have grown.
/// </summary>
internal sealed class BodyGrid
{
    private readonly int _cell;
    private readonly int _columns;
    private readonly long _origin;
    private readonly double _perCell;
    // Stamp and list head side by side: one cache line per cell touched, not two.
    private readonly Cell[] _cells;
    private int[] _entrySnake;
    private int[] _entrySection;
    private int[] _entryNext;
    private int _entries;

    // Cells start with stamp 0; the grid's own stamp never is 0, so an unbuilt grid is empty.
    private uint _stamp = 1;

    public BodyGrid(long worldRadius, int cellSize, int initialEntries)
    {
        _cell = cellSize;
        _origin = -cellSize;
        _perCell = 1.0 / cellSize;
        _columns = (int)(((2 * worldRadius) + (2L * cellSize)) / cellSize) + 1;
        _cells = new Cell[_columns * _columns];
        _entrySnake = new int[initialEntries];
        _entrySection = new int[initialEntries];
        _entryNext = new int[initialEntries];
    }

    public int CellSize => _cell;

    /// <summary>Entries stored in the last build.</summary>
    public int Entries => _entries;

    /// <summary>Fills the grid with the sections of every live snake in <paramref name="snakes"/>.</summary>
    public void Build(ServerSnake?[] snakes, int slotCount)
    {
        var total = 0;
        for (var s = 0; s < slotCount; s++)
        {
            if (snakes[s] is { Alive: true } snake)
            {
                total += snake.SectionCount;
            }
        }

        if (total > _entrySnake.Length)
        {
            var size = Math.Max(total, _entrySnake.Length * 2);
            _entrySnake = new int[size];
            _entrySection = new int[size];
            _entryNext = new int[size];
        }

        if (++_stamp == 0)
        {
            // After 2^32 builds the stamps wrap: forget them all once.
            Array.Clear(_cells);
            _stamp = 1;
        }

        _entries = 0;
        for (var s = 0; s < slotCount; s++)
        {
            if (snakes[s] is { Alive: true } snake)
            {
                Link(snake, s);
            }
        }
    }

    /// <summary>
    /// Finds a section of a snake other than <paramref name="selfSlot"/> whose body line comes within
    /// <paramref name="radius"/> of (x, y); returns its snake slot, or -1. The body line joins consecutive
    /// sections, so a head cannot slip between two of them.
    /// </summary>
    public int FindHit(ServerSnake?[] snakes, int selfSlot, int x, int y, int radius, int maxSectionGap, out int section)
    {
        section = -1;
        var reach = radius + maxSectionGap;
        var c0 = Column(x - reach);
        var c1 = Column(x + reach);
        var r0 = Column(y - reach);
        var r1 = Column(y + reach);
        var r2 = (long)radius * radius;
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                ref readonly var cell = ref _cells[(r * _columns) + c];
                if (cell.Stamp != _stamp)
                {
                    continue;
                }

                for (var e = cell.Head; e >= 0; e = _entryNext[e])
                {
                    var slot = _entrySnake[e];
                    if (slot == selfSlot)
                    {
                        continue;
                    }

                    var other = snakes[slot]!;
                    var i = _entrySection[e];
                    var ax = other.SectionX[i];
                    var ay = other.SectionY[i];
                    var hit = i + 1 < other.SectionCount
                        ? SegmentDistanceSquared(x, y, ax, ay, other.SectionX[i + 1], other.SectionY[i + 1]) <= r2
                        : Square(x - (long)ax) + Square(y - (long)ay) <= r2;
                    if (hit)
                    {
                        section = i;
                        return slot;
                    }
                }
            }
        }

        return -1;
    }

    /// <summary>
    /// Copies the entries (snake slot, section index) of the sections of snakes other than
    /// <paramref name="selfSlot"/> that lie in the box, for a caller that tests many points of one small area:
    /// one pass over the cells instead of one per point. Returns how many, or -1 when they do not fit the arrays.
    /// </summary>
    public int Gather(ServerSnake?[] snakes, int selfSlot, long minX, long minY, long maxX, long maxY, int[] slots, int[] sections)
    {
        var c0 = Column(minX);
        var c1 = Column(maxX);
        var r0 = Column(minY);
        var r1 = Column(maxY);
        var n = 0;
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                ref readonly var cell = ref _cells[(r * _columns) + c];
                if (cell.Stamp != _stamp)
                {
                    continue;
                }

                for (var e = cell.Head; e >= 0; e = _entryNext[e])
                {
                    var slot = _entrySnake[e];
                    if (slot == selfSlot)
                    {
                        continue;
                    }

                    var other = snakes[slot]!;
                    var i = _entrySection[e];
                    long x = other.SectionX[i];
                    long y = other.SectionY[i];
                    if (x < minX || x > maxX || y < minY || y > maxY)
                    {
                        continue;
                    }

                    if (n == slots.Length)
                    {
                        return -1;
                    }

                    slots[n] = slot;
                    sections[n] = i;
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// The least distance from the segment (ax, ay)-(bx, by) to a section of a snake other than
    /// <paramref name="selfSlot"/>, body and head alike, looking no further than <paramref name="reach"/>;
    /// <paramref name="reach"/> itself when none is that close. Sections, not the lines between them: a spawn's
    /// clearance is several times the gap between two sections. Only the cells of the corridor along the
    /// segment are looked at, and the search stops as soon as something is within <paramref name="enough"/>.
    /// </summary>
    public double NearestToSegment(int selfSlot, ServerSnake?[] snakes, long ax, long ay, long bx, long by, int reach, double enough)
    {
        var best = (double)reach * reach;
        var enough2 = enough <= 0 ? -1 : enough * enough;
        var r0 = Column(Math.Min(ay, by) - reach);
        var r1 = Column(Math.Max(ay, by) + reach);
        for (var r = r0; r <= r1; r++)
        {
            // The part of the segment that comes within reach of this row of cells, widened by the reach.
            var rowLow = _origin + ((long)r * _cell) - reach;
            var rowHigh = rowLow + _cell + (2L * reach);
            double t0 = 0, t1 = 1;
            if (ay == by)
            {
                if (ay < rowLow || ay > rowHigh)
                {
                    continue;
                }
            }
            else
            {
                var ta = (rowLow - ay) / (double)(by - ay);
                var tb = (rowHigh - ay) / (double)(by - ay);
                t0 = Math.Max(0, Math.Min(ta, tb));
                t1 = Math.Min(1, Math.Max(ta, tb));
                if (t0 > t1)
                {
                    continue;
                }
            }

            var x0 = ax + (t0 * (bx - ax));
            var x1 = ax + (t1 * (bx - ax));
            var c0 = Column((long)Math.Min(x0, x1) - reach);
            var c1 = Column((long)Math.Max(x0, x1) + reach);
            for (var c = c0; c <= c1; c++)
            {
                ref readonly var cell = ref _cells[(r * _columns) + c];
                if (cell.Stamp != _stamp)
                {
                    continue;
                }

                for (var e = cell.Head; e >= 0; e = _entryNext[e])
                {
                    var slot = _entrySnake[e];
                    if (slot == selfSlot || snakes[slot] is not { Alive: true } other)
                    {
                        continue;
                    }

                    var i = _entrySection[e];
                    best = Math.Min(best, SegmentDistanceSquared(other.SectionX[i], other.SectionY[i], ax, ay, bx, by));
                    if (best <= enough2)
                    {
                        return Math.Sqrt(best);
                    }
                }
            }
        }

        return Math.Sqrt(best);
    }

    /// <summary>Adds the sections of <paramref name="snake"/>, laid out since the last build, so later spawns of the same frame see it.</summary>
    public void Append(ServerSnake snake)
    {
        if (_entries + snake.SectionCount > _entrySnake.Length)
        {
            var size = Math.Max(_entries + snake.SectionCount, _entrySnake.Length * 2);
            Array.Resize(ref _entrySnake, size);
            Array.Resize(ref _entrySection, size);
            Array.Resize(ref _entryNext, size);
        }

        Link(snake, snake.Slot);
    }

    /// <summary>Puts each section of <paramref name="snake"/> at the head of its cell's list; the entry arrays have room.</summary>
    private void Link(ServerSnake snake, int slot)
    {
        var n = _entries;
        for (var i = 0; i < snake.SectionCount; i++)
        {
            ref var cell = ref _cells[CellOf(snake.SectionX[i], snake.SectionY[i])];
            if (cell.Stamp != _stamp)
            {
                cell.Stamp = _stamp;
                cell.Head = -1;
            }

            _entrySnake[n] = slot;
            _entrySection[n] = i;
            _entryNext[n] = cell.Head;
            cell.Head = n;
            n++;
        }

        _entries = n;
    }

    public static double SegmentDistanceSquared(long px, long py, long ax, long ay, long bx, long by)
    {
        double dx = bx - ax, dy = by - ay;
        double wx = px - ax, wy = py - ay;
        var len2 = (dx * dx) + (dy * dy);
        var t = len2 <= 0 ? 0 : Math.Clamp(((wx * dx) + (wy * dy)) / len2, 0, 1);
        var ex = wx - (t * dx);
        var ey = wy - (t * dy);
        return (ex * ex) + (ey * ey);
    }

    private static long Square(long v) => v * v;

    // A multiply, not a 64-bit division: this runs for every section of every snake each frame. Build and
    // look-up share it, so the rounding of the reciprocal cannot put a section where a look-up misses it.
    private int Column(long v) => Math.Clamp((int)((v - _origin) * _perCell), 0, _columns - 1);

    private int CellOf(int x, int y) => (Column(y) * _columns) + Column(x);

    private struct Cell
    {
        public uint Stamp;
        public int Head;
    }
}
