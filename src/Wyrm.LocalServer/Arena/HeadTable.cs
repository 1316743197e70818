namespace Wyrm.LocalServer.Arena;

/// <summary>Another snake's head and the end of the way it takes next, as a bot sees them.</summary>
internal struct HeadLead
{
    public int Slot;
    public int X;
    public int Y;
    public int LeadX;
    public int LeadY;
}

/// <summary>
/// Every live head and its way ahead at the start of a frame's moves, sorted by x, so each bot finds the few
/// heads near it by a binary search instead of a pass over every snake. Built once a frame; it allocates
/// nothing once made.
/// </summary>
internal sealed class HeadTable
{
    private readonly int[] _keys;
    private readonly HeadLead[] _heads;
    private int _count;

    public HeadTable(int capacity)
    {
        _keys = new int[capacity];
        _heads = new HeadLead[capacity];
        Near = new HeadLead[capacity];
    }

    /// <summary>The heads that <see cref="FindNear"/> found last; the arena's frame runs on one thread.</summary>
    public HeadLead[] Near { get; }

    /// <summary>Takes the heads of the live snakes, each with its way ahead: a bot's or a player's lead long.</summary>
    public void Build(ServerSnake?[] snakes, int slotCount, int botLead, int playerLead, double[] cos, double[] sin)
    {
        var n = 0;
        for (var s = 0; s < slotCount; s++)
        {
            if (snakes[s] is not { Alive: true } snake)
            {
                continue;
            }

            var lead = snake.Owner is null ? botLead : playerLead;
            var a = snake.HeadAngle % 360;
            ref var head = ref _heads[n];
            head.Slot = s;
            head.X = snake.HeadX;
            head.Y = snake.HeadY;
            head.LeadX = snake.HeadX + (int)(cos[a] * lead);
            head.LeadY = snake.HeadY + (int)(sin[a] * lead);
            _keys[n] = head.X;
            n++;
        }

        _count = n;
        Array.Sort(_keys, _heads, 0, n);
    }

    /// <summary>Copies the heads within <paramref name="range"/> of (x, y) on both axes, but that of <paramref name="selfSlot"/>, into <see cref="Near"/>; returns how many.</summary>
    public int FindNear(int selfSlot, int x, int y, long range)
    {
        var lo = (int)Math.Max(int.MinValue, x - range);
        var hi = x + range;
        var i = Array.BinarySearch(_keys, 0, _count, lo);
        if (i < 0)
        {
            i = ~i;
        }
        else
        {
            // Equal keys may sit before the one the search hit.
            while (i > 0 && _keys[i - 1] == lo)
            {
                i--;
            }
        }

        var n = 0;
        for (; i < _count && _keys[i] <= hi; i++)
        {
            ref readonly var head = ref _heads[i];
            if (head.Slot != selfSlot && Math.Abs((long)head.Y - y) <= range)
            {
                Near[n++] = head;
            }
        }

        return n;
    }
}
