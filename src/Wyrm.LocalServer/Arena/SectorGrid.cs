namespace Wyrm.LocalServer.Arena;

/// <summary>
/// The square grid of view sectors laid over the world's bounding square. Sector id = row × columns +
/// column, counted from the world's lower-left corner. Also knows which sectors a player at a given
/// sector sees: those with a point within the view radius of that sector's centre.
/// </summary>
internal sealed class SectorGrid
{
    private readonly int _origin;
    private readonly (int Dc, int Dr)[] _viewOffsets;

    public SectorGrid(long worldRadius, int sectorSize, int viewRadius)
    {
        SectorSize = sectorSize;
        _origin = 0;
        Columns = (int)(((2 * worldRadius) + sectorSize - 1) / sectorSize);
        Count = Columns * Columns;

        var reach = (viewRadius / sectorSize) + 1;
        var offsets = new List<(int, int)>();
        for (var dr = -reach; dr <= reach; dr++)
        {
            for (var dc = -reach; dc <= reach; dc++)
            {
                // Distance from a sector's centre to the nearest point of a sector (dc, dr) away.
                var gx = Math.Max(0, (Math.Abs(dc) * (long)sectorSize) - (sectorSize / 2));
                var gy = Math.Max(0, (Math.Abs(dr) * (long)sectorSize) - (sectorSize / 2));
                if ((gx * gx) + (gy * gy) <= (long)viewRadius * viewRadius)
                {
                    offsets.Add((dc, dr));
                }
            }
        }

        _viewOffsets = [.. offsets];
    }

    public int SectorSize { get; }

    public int Columns { get; }

    public int Count { get; }

    /// <summary>Most sectors one player can see at once.</summary>
    public int MaxVisible => _viewOffsets.Length;

    public int Column(int x) => Math.Clamp((int)(((long)x - _origin) / SectorSize), 0, Columns - 1);

    public int Row(int y) => Math.Clamp((int)(((long)y - _origin) / SectorSize), 0, Columns - 1);

    public int SectorOf(int x, int y) => (Row(y) * Columns) + Column(x);

    /// <summary>The sectors seen from <paramref name="sector"/>, written to <paramref name="output"/>; returns their count.</summary>
    public int VisibleFrom(int sector, Span<int> output)
    {
        var column = sector % Columns;
        var row = sector / Columns;
        var n = 0;
        foreach (var (dc, dr) in _viewOffsets)
        {
            var c = column + dc;
            var r = row + dr;
            if (c >= 0 && c < Columns && r >= 0 && r < Columns)
            {
                output[n++] = (r * Columns) + c;
            }
        }

        return n;
    }

    /// <summary>The world rectangle covered by the sectors seen from <paramref name="sector"/>.</summary>
    public (int MinX, int MinY, int MaxX, int MaxY) ViewBounds(int sector, int viewRadius)
    {
        var cx = _origin + ((sector % Columns) * SectorSize) + (SectorSize / 2);
        var cy = _origin + ((sector / Columns) * SectorSize) + (SectorSize / 2);
        var reach = viewRadius + SectorSize;
        return (cx - reach, cy - reach, cx + reach, cy + reach);
    }
}
